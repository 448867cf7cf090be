/*
 * Checks that each flat index and each row-and-column pair of Matrix4x4 reaches its own field,
 * with Fields as the reference order, and that an index outside 0 to 15 throws.
 */
namespace Engine.Tests;

public sealed class Matrix4x4Tests
{
    /// <summary>
    /// Column by column, so m[i] equals m[i % 4, i / 4]: index 13 is row 1, column 3, m13.
    /// </summary>
    private static readonly Func<Matrix4x4, float>[] Fields =
    [
        m => m.m00, m => m.m10, m => m.m20, m => m.m30,
        m => m.m01, m => m.m11, m => m.m21, m => m.m31,
        m => m.m02, m => m.m12, m => m.m22, m => m.m32,
        m => m.m03, m => m.m13, m => m.m23, m => m.m33,
    ];

    [Fact]
    public void Each_index_and_each_row_and_column_reach_their_own_field()
    {
        for (int i = 0; i < 16; i++)
        {
            var m = new Matrix4x4();
            m[i] = i + 1;
            for (int j = 0; j < 16; j++)
                Assert.Equal(j == i ? i + 1 : 0f, Fields[j](m));
            Assert.Equal(i + 1, m[i % 4, i / 4]);
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void An_index_outside_the_sixteen_elements_throws(int index)
    {
        var m = Matrix4x4.identity;
        Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m[index]).Message);
        Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m[index] = 1).Message);
        // The lambdas capture this same local, so a rejected write that still changed a field
        // would show here.
        Assert.Equal(Matrix4x4.identity, m);
    }
}
