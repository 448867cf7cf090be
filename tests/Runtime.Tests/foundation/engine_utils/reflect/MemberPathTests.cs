/*
 * Checks the textual member paths that ReflectHelper uses to read values, write values, find types
 * and find fields. Owner supplies the members to walk: a list, an array, nested structs, a private
 * field and properties with and without setters. Sample builds a fresh Child for each case, so
 * writes cannot leak between cases, and members inherited from Owner are looked up from the
 * derived type. Paths may index directly, as in items[0], or in the serialized form
 * items.Array.data[0]. Paths that cannot be followed give null or false rather than an exception.
 */
using Engine.Orin;

namespace RuntimeTests.Foundation.EngineUtils.Reflect;

public class MemberPathTests
{
    public class Item
    {
        public string name = string.Empty;
    }

    public struct Point
    {
        public float x;
        public float y;
    }

    public struct Segment
    {
        public Point from;
    }

    public class Owner
    {
        public List<Item> items = new() { new Item { name = "first" }, new Item { name = "second" } };
        public int[] numbers = { 10, 20, 30 };
        public Point pos;
        public Segment segment;
        /// <summary>
        /// Private to the base class, so reflection on Child does not return it directly; finding
        /// it requires a search of the base types.
        /// </summary>
        private string secret = "hidden";
        public int Count { get; set; }
        public int Fixed => 7;
        public Point Where { get; set; }
        /// <summary>
        /// Returns a copy of pos and has no setter, so a changed copy has nowhere to be stored.
        /// </summary>
        public Point Frozen => pos;

        public override string ToString() => secret;
    }

    public sealed class Child : Owner
    {
    }

    /// <summary>
    /// Pairs each path with the expected value, null where the path cannot be followed. A dot
    /// before an index or at the start, or a doubled dot, breaks a path, while a single trailing
    /// dot is tolerated: "Fixed." still gives 7.
    /// </summary>
    public static TheoryData<string, object?> Reads => new()
    {
        { "items.Array.data[1].name", "second" },
        { "items[0].name", "first" },
        { "items.Array.data[5].name", null },
        { "items[-1]", null },
        { "numbers[2]", 30 },
        { "numbers.Array.data[0]", 10 },
        { "pos.x", 1.5f },
        { "segment.from.y", 4f },
        { "secret", "hidden" },
        { "Fixed", 7 },
        { "a[x]", null },
        { "items[]", null },
        { "missing", null },
        { "items..name", null },
        { "numbers.[0]", null },
        { "items.[1].name", null },
        { ".items", null },
        { "Fixed.", 7 },
    };

    private static Owner Sample()
    {
        var o = new Child();
        o.pos.x = 1.5f;
        o.segment.from.y = 4f;
        return o;
    }

    [Theory]
    [MemberData(nameof(Reads))]
    public void ValuesAreReadAlongPaths(string path, object? expected) =>
        Assert.Equal(expected, ReflectHelper.GetValueByPath(Sample(), path));

    [Fact]
    public void AnEmptyPathGivesTheObjectAndNullGivesNull()
    {
        var o = Sample();
        Assert.Same(o, ReflectHelper.GetValueByPath(o, ""));
        Assert.Null(ReflectHelper.GetValueByPath(null, "items"));
        // With the serialized form switched off, "Array.data" is no longer understood as an index
        // step, so a path that otherwise gives "second" gives null.
        Assert.Null(ReflectHelper.GetValueByPath(o, "items.Array.data[1].name", orinSerializePath: false));
    }

    /// <summary>
    /// Each row holds a path, the value to write, whether the write should succeed, and a reader
    /// for the result. Struct members such as segment.from.y need each changed copy stored back
    /// into its parent, up to the owner; Where.y does this through the property's setter, and
    /// Frozen.x fails for lack of one.
    /// </summary>
    public static TheoryData<string, object?, bool, Func<Owner, object?>> Writes => new()
    {
        { "items.Array.data[1].name", "changed", true, o => o.items[1].name },
        { "items[1]", null, true, o => o.items[1] },
        { "items[2]", new Item(), false, o => o.items.Count },
        { "numbers[0]", 99, true, o => o.numbers[0] },
        { "Count", 5, true, o => o.Count },
        { "Fixed", 9, false, o => o.Fixed },
        { "pos.x", 8f, true, o => o.pos.x },
        { "segment.from.y", 6f, true, o => o.segment.from.y },
        { "Where.y", 3f, true, o => o.Where.y },
        { "Frozen.x", 2f, false, o => o.pos.x },
        { "secret", "told", true, o => o.ToString() },
        { "missing", 1, false, o => o.Count },
        { "a[x]", 1, false, o => o.Count },
        { "numbers.[0]", 99, false, o => o.numbers[0] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void ValuesAreWrittenAlongPaths(string path, object? value, bool stored, Func<Owner, object?> read)
    {
        var o = Sample();
        var before = read(o);
        Assert.Equal(stored, ReflectHelper.SetValueByPath(o, path, value));
        // A refused write must also leave the target alone: for "items[2]" the reader gives the
        // list's count, which has to stay 2.
        Assert.Equal(stored ? value : before, read(o));
    }

    [Fact]
    public void AStructureAtTheRootIsWrittenInItsBox()
    {
        // Declared as object so that the write and the later read share one box; a Point variable
        // would be boxed anew for the call and the change lost.
        object boxed = new Point();
        Assert.True(ReflectHelper.SetValueByPath(boxed, "x", 2f));
        Assert.Equal(2f, ((Point)boxed).x);
        Assert.False(ReflectHelper.SetValueByPath(null, "x", 2f));
        Assert.False(ReflectHelper.SetValueByPath(new Owner { items = null! }, "items[0].name", "x"));
    }

    /// <summary>
    /// Types are followed without an instance, so index 3 is valid here although the sample list
    /// holds two items. Indexing a type that is no collection, as in pos[0], gives null.
    /// </summary>
    [Theory]
    [InlineData("items", typeof(List<Item>))]
    [InlineData("items.Array.data[3].name", typeof(string))]
    [InlineData("numbers[0]", typeof(int))]
    [InlineData("Where.x", typeof(float))]
    [InlineData("pos[0]", null)]
    [InlineData("nothing", null)]
    [InlineData("a[x]", null)]
    public void TypesAreFollowedAlongPaths(string path, Type? expected) =>
        Assert.Equal(expected, ReflectHelper.GetTypeByPath(typeof(Child), path));

    /// <summary>
    /// An element has no field of its own, so a path ending in an index gives the field holding the
    /// collection. Count gives null because it is a property, and the declaring type is the one
    /// that defines the field, Owner rather than Child.
    /// </summary>
    [Theory]
    [InlineData("items.Array.data[3].name", "name", typeof(Item))]
    [InlineData("items.Array.data[3]", "items", typeof(Owner))]
    [InlineData("segment.from.x", "x", typeof(Point))]
    [InlineData("secret", "secret", typeof(Owner))]
    [InlineData("items.Array.data", null, null)]
    [InlineData("Count", null, null)]
    public void FieldsAreFoundByTheEnginesPropertyPath(string path, string? name, Type? declaringType)
    {
        var field = ReflectHelper.GetFieldInfoByPath(typeof(Child), path);
        Assert.Equal(name, field?.Name);
        Assert.Equal(declaringType, field?.DeclaringType);
    }
}
