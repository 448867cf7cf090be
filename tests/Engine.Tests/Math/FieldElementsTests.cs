/*
 * Checks the indexers of Matrix4x4, Vector3 and Vector2 against their named fields. MatrixFields
 * lists the matrix fields in index order and serves as the reference for the flat and the
 * row-and-column indexer. OutOfRange pairs a read and a write for each bad index, and both must
 * throw with the message of their type.
 */
namespace Engine.Tests;

/// <summary>The indexers of the vectors and the matrix: each index reaches its own field, any other one throws.</summary>
public sealed class FieldElementsTests
{
    /// <summary>
    /// Column by column: the index is row + 4 * column, so index 6 is row 2, column 1, which is
    /// m21.
    /// </summary>
    private static readonly Func<Matrix4x4, float>[] MatrixFields =
    [
        m => m.m00, m => m.m10, m => m.m20, m => m.m30,
        m => m.m01, m => m.m11, m => m.m21, m => m.m31,
        m => m.m02, m => m.m12, m => m.m22, m => m.m32,
        m => m.m03, m => m.m13, m => m.m23, m => m.m33,
    ];

    [Fact]
    public void Each_matrix_index_and_each_row_and_column_reach_their_own_field()
    {
        for (int i = 0; i < 16; i++)
        {
            var m = new Matrix4x4();
            // i + 1 rather than i, so that the write at index 0 differs from the zeros around it.
            m[i] = i + 1;
            for (int j = 0; j < 16; j++)
                Assert.Equal(j == i ? i + 1 : 0f, MatrixFields[j](m));
            Assert.Equal(i + 1, m[i % 4, i / 4]);
        }
    }

    [Fact]
    public void Each_vector_index_reaches_its_own_field()
    {
        var v3 = new Vector3(1, 2, 3);
        var v2 = new Vector2(4, 5);
        Assert.Equal((1f, 2f, 3f, 4f, 5f), (v3[0], v3[1], v3[2], v2[0], v2[1]));

        v3[0] = 7;
        v3[2] = 9;
        v2[1] = 8;

        // The middle of v3 and the first element of v2 were not written, so they must keep 2 and
        // 4.
        Assert.Equal(new Vector3(7, 2, 9), v3);
        Assert.Equal(new Vector2(4, 8), v2);
    }

    /// <summary>
    /// The writes go through a local because C# doesn't allow assigning to an element of a struct
    /// returned by a property. The low bits of int.MinValue are zero, so an indexer that masked its
    /// index would take it for 0.
    /// </summary>
    public static TheoryData<Func<float>, Action, string> OutOfRange => new()
    {
        { () => Matrix4x4.identity[16], () => { var m = Matrix4x4.identity; m[16] = 1; }, "Invalid matrix index!" },
        { () => Matrix4x4.identity[-1], () => { var m = Matrix4x4.identity; m[-1] = 1; }, "Invalid matrix index!" },
        { () => Matrix4x4.identity[int.MinValue], () => { var m = Matrix4x4.identity; m[int.MinValue] = 1; }, "Invalid matrix index!" },
        { () => Vector3.one[3], () => { var v = Vector3.one; v[3] = 1; }, "Invalid Vector3 index!" },
        { () => Vector3.one[-1], () => { var v = Vector3.one; v[-1] = 1; }, "Invalid Vector3 index!" },
        { () => Vector2.one[2], () => { var v = Vector2.one; v[2] = 1; }, "Invalid Vector2 index!" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void An_index_outside_the_elements_throws_with_the_types_message(Func<float> get, Action set, string message)
    {
        Assert.Equal(message, Assert.Throws<IndexOutOfRangeException>(() => get()).Message);
        Assert.Equal(message, Assert.Throws<IndexOutOfRangeException>(set).Message);
    }
}
