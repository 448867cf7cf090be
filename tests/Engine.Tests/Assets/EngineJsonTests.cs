/*
 * Tests EngineJson reading, writing and overwriting objects by their saved fields. The nested
 * types give the cases: Reply mixes public, private marked, unsaved and property members, Derived
 * adds inheritance, ServerList adds nesting, and OnlyArguments lacks a default constructor.
 * FromJson makes a new object from text, either by type argument or by Type, ToJson writes one,
 * and FromJsonOverwrite changes an object the caller already holds.
 */
using System.Text.Json;

namespace Engine.Tests.Assets;

public class EngineJsonTests
{
    /// <summary>
    /// Each member starts with a recognisable value, so a test can tell a field that was left alone
    /// from one that was set. Message exposes the private errorMessage, which is saved because of
    /// its SerializeField attribute.
    /// </summary>
    public class Reply
    {
        public int errorCode = -1;
        [SerializeField] private string? errorMessage = "unset";
        [NonSerialized] public int scratch = 5;
        public string Hidden { get; set; } = "property";

        public string? Message => errorMessage;
    }

    public sealed class Server
    {
        public string name = "";
        public List<int> ports = new();
    }

    public sealed class ServerList
    {
        public List<Server> servers = new();
        public int[][] grid = [];
        public Kind kind;
    }

    public enum Kind
    {
        None,
        Test,
    }

    public sealed class Derived : Reply
    {
        public bool extra;
    }

    public sealed class OnlyArguments
    {
        public int value = 3;

        /// <summary>
        /// The factor of ten shows whether the constructor ran: a value of 2 passed through it
        /// would become 20.
        /// </summary>
        public OnlyArguments(int value) => this.value = value * 10;
    }

    public static TheoryData<string, int, string?> Reads => new()
    {
        // A missing key keeps what the constructor set.
        { "{}", -1, "unset" },
        { "{\"errorCode\":7}", 7, "unset" },
        // A key without a field, and a property's name, are ignored.
        { "{\"errorCode\":0,\"nothing\":[1,{\"a\":2}],\"Hidden\":\"x\",\"scratch\":9}", 0, "unset" },
        { "{\"errorMessage\":null}", -1, null },
        { "{\"errorMessage\":\"登录失败\",\"errorCode\":112}", 112, "登录失败" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Keys_map_onto_saved_fields_by_name(string json, int code, string? message)
    {
        var r = EngineJson.FromJson<Reply>(json)!;
        Assert.Equal(code, r.errorCode);
        Assert.Equal(message, r.Message);
        Assert.Equal(5, r.scratch);
        Assert.Equal("property", r.Hidden);
        // The overload that takes a Type has to agree with the generic one.
        Assert.Equal(r.errorCode, ((Reply)EngineJson.FromJson(json, typeof(Reply))!).errorCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Empty_text_reads_as_null(string? text)
    {
        Assert.Null(EngineJson.FromJson<Reply>(text));
        Assert.Null(EngineJson.FromJson(text, typeof(Reply)));
        var r = new Reply { errorCode = 4 };
        // Blank text is no error for an overwrite either: the target keeps its 4.
        EngineJson.FromJsonOverwrite(text, r);
        Assert.Equal(4, r.errorCode);
    }

    /// <summary>
    /// The rows cover broken syntax, a string where a number belongs, text after the end of the
    /// object, and an array where an object is expected. ThrowsAny is used because the parser
    /// throws a class derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"errorCode\":}")]
    [InlineData("not json")]
    [InlineData("{\"errorCode\":\"seven\"}")]
    [InlineData("{\"errorCode\":1} trailing")]
    [InlineData("[1,2]")]
    public void Malformed_text_throws(string text)
    {
        Assert.ThrowsAny<JsonException>(() => EngineJson.FromJson<Reply>(text));
        Assert.ThrowsAny<JsonException>(() => EngineJson.FromJson(text, typeof(Reply)));
        Assert.ThrowsAny<JsonException>(() => EngineJson.FromJsonOverwrite(text, new Reply()));
    }

    [Fact]
    public void Only_saved_fields_are_written_base_fields_included()
    {
        var json = EngineJson.ToJson(new Derived { errorCode = 3, extra = true, Hidden = "no" });
        using var doc = JsonDocument.Parse(json);
        // Sorting the names keeps the test independent of the order in which base and derived
        // fields are written.
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "errorCode", "errorMessage", "extra" }, names);
        // Null is written as empty text, which FromJson in turn reads as null.
        Assert.Equal("", EngineJson.ToJson(null));
    }

    [Fact]
    public void Nested_lists_and_enums_round_trip()
    {
        var list = new ServerList
        {
            servers = { new Server { name = "一服", ports = { 1, 2 } }, new Server { name = "b" } },
            grid = [[1], [], [2, 3]],
            kind = Kind.Test,
        };
        // The empty middle row of grid and the empty ports of the second server have to come back
        // as empty, not be lost.
        var back = EngineJson.FromJson<ServerList>(EngineJson.ToJson(list))!;
        Assert.Equal(new[] { "一服", "b" }, back.servers.Select(s => s.name));
        Assert.Equal(new[] { 1, 2 }, back.servers[0].ports);
        Assert.Empty(back.servers[1].ports);
        Assert.Equal(list.grid, back.grid);
        Assert.Equal(Kind.Test, back.kind);
        // Peers may send an enum as its number.
        Assert.Equal(Kind.Test, EngineJson.FromJson<ServerList>("{\"kind\":1}")!.kind);
    }

    [Fact]
    public void Overwrite_sets_the_named_fields_of_the_same_object()
    {
        var r = new Derived { errorCode = 9, extra = true };
        EngineJson.FromJsonOverwrite("{\"errorMessage\":\"m\"}", r);
        Assert.Equal(9, r.errorCode);
        Assert.True(r.extra);
        Assert.Equal("m", r.Message);

        // Inner objects of the same type are new ones, not the target.
        var s = new ServerList();
        EngineJson.FromJsonOverwrite("{\"servers\":[{\"name\":\"x\"}]}", s);
        Assert.Equal("x", Assert.Single(s.servers).name);
        // The boxed 3 is refused for its type, as the text itself is valid JSON.
        Assert.Throws<ArgumentException>(() => EngineJson.FromJsonOverwrite("{}", (object)3));
    }

    [Fact]
    public void A_type_without_a_default_constructor_is_read_without_running_one()
    {
        var o = EngineJson.FromJson<OnlyArguments>("{\"value\":2}")!;
        // Reading gives 2 and not 20, so the value went straight into the field.
        Assert.Equal(2, o.value);
        var target = new OnlyArguments(1);
        EngineJson.FromJsonOverwrite("{}", target);
        // Here the test itself ran the constructor, 1 * 10, and the empty object changes nothing.
        Assert.Equal(10, target.value);
    }

    [Fact]
    public void Scene_objects_are_refused()
    {
        // An empty object is valid JSON, so the exception is about the requested type.
        Assert.Throws<ArgumentException>(() => EngineJson.FromJson<GameObject>("{}"));
        Assert.Throws<ArgumentException>(() => EngineJson.FromJson("{}", typeof(Texture2D)));
    }
}
