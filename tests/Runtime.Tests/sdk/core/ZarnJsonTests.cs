/*
 * Pins down the SDK's JSON reader and writer: the plain types that reading yields, the exact text
 * that writing yields, the nesting limit, and that text in the writer's own form survives a round
 * trip.
 */
using ZarnSpace;

namespace RuntimeTests.Sdk.Core;

public sealed class ZarnJsonTests
{
    [Fact]
    public void Reading_gives_plain_values_in_document_order()
    {
        // Whole numbers become long and fractions double; the value of "big" exceeds the largest
        // long (9223372036854775807), so it becomes a double as well. The keys stay as b, a, big
        // and are not sorted.
        var value = ZarnJson.DeserializeObject("""{"b": 1, "a": [2.5, "x", true, null, {"c": -3}], "big": 12345678901234567890}""");

        Assert.Equal(["b", "a", "big"], value.Keys);
        Assert.Equal(1L, value["b"]);
        var list = Assert.IsType<List<object?>>(value["a"]);
        Assert.Equal([2.5, "x", true, null], list.Take(4));
        Assert.Equal(-3L, ((Dictionary<string, object?>)list[4]!)["c"]);
        Assert.IsType<double>(value["big"]);
        // Valid JSON, but DeserializeObject demands an object at the root.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => ZarnJson.DeserializeObject("[1]"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => ZarnJson.Deserialize("{"));
    }

    /// <summary>
    /// The edges of the escaping are covered: "~" (7e) is the last character kept, 7f is escaped.
    /// NaN has no JSON form and is written as null.
    /// </summary>
    public static TheoryData<object?, string> Written => new()
    {
        { null, "null" },
        { "a\"b\\c\b\f\n\r\t/", "\"a\\\"b\\\\c\\b\\f\\n\\r\\t/\"" },
        { "中é\u0001~\u007f", "\"\\u4e2d\\u00e9\\u0001~\\u007f\"" },
        { "<&'+>", "\"<&'+>\"" },
        { "a b", "\"a b\"" },
        { 42, "42" },
        { -7L, "-7" },
        { 0.1f, "0.1" },
        { 2.5d, "2.5" },
        { double.NaN, "null" },
        { true, "true" },
        { new Dictionary<string, object?> { ["z"] = 1, ["a"] = null, ["m"] = new List<object?> { "x", 2 } }, "{\"z\":1,\"a\":null,\"m\":[\"x\",2]}" },
        { new[] { 1, 2 }, "[1,2]" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Writing_is_compact_ordered_and_escapes_outside_printable_ascii_in_lower_case_hex(object? value, string json) =>
        Assert.Equal(json, ZarnJson.Serialize(value));

    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public void Writing_takes_64_nested_objects_and_refuses_one_more(int levels, bool written)
    {
        object? value = null;
        // Wraps from the inside out, so null sits at the innermost level and the count equals the
        // number of objects.
        for (int i = 0; i < levels; i++)
            value = new Dictionary<string, object?> { ["k"] = value };
        string expected = string.Concat(Enumerable.Repeat("{\"k\":", levels)) + "null" + new string('}', levels);

        if (written)
        {
            Assert.Equal(expected, ZarnJson.Serialize(value));
            Assert.Equal(expected, ZarnJson.Serialize(ZarnJson.Deserialize(expected)));
        }
        else
        {
            Assert.Throws<InvalidOperationException>(() => ZarnJson.Serialize(value));
        }
    }

    [Fact]
    public void What_is_written_reads_back_the_same()
    {
        // Already compact and escaped, so comparing the texts is enough.
        const string json = "{\"s\":\"\\u4e2d\\n\",\"n\":[1,2.5,null,false],\"o\":{\"k\":\"v\"}}";

        Assert.Equal(json, ZarnJson.Serialize(ZarnJson.Deserialize(json)));
    }
}
