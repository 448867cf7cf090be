/*
 * Runs AssetJson.TryReadPlain and JsonSerializer over the same JSON and compares the outcomes.
 * Values feeds the comparison theory, in which the serializer, run with AssetJson.Options, is the
 * reference and the plain read may decline a value by returning false. Because declining would
 * satisfy that theory, two more theories pin shapes that must be accepted and classes that must be
 * declined. The nested classes supply the field shapes for all three.
 */
using System.Text.Json;

namespace Engine.Tests.Assets;

/// <summary>The direct read of plain field values must read exactly what the serializer reads, and leave to it
/// everything it reads differently or refuses.</summary>
public class AssetJsonPlainValueTests
{
    /// <summary>
    /// A row holds no expected result, since the theory takes it from the serializer. Several rows
    /// sit on a limit: 2147483648 is one above int.MaxValue, and 9007199254740993 is 2^53 + 1,
    /// which a double cannot hold, so a long read by way of double would come out one too low.
    /// </summary>
    public static TheoryData<string, Type> Values() => new()
    {
        { "\"héllo\"", typeof(string) },
        { "null", typeof(string) },
        { "12", typeof(string) },
        { "true", typeof(bool) },
        { "\"true\"", typeof(bool) },
        { "-7", typeof(int) },
        { "2147483648", typeof(int) },
        { "1.5", typeof(int) },
        { "9007199254740993", typeof(long) },
        { "0.1", typeof(float) },
        { "1e40", typeof(float) },
        { "\"NaN\"", typeof(float) },
        { "-0.0", typeof(double) },
        { "1e308", typeof(double) },
        { "\"Infinity\"", typeof(double) },
        { "[1]", typeof(int) },
        { "\"ScaleAndCrop\"", typeof(ScaleMode) },
        { "\"scaleandcrop\"", typeof(ScaleMode) },
        { "\"1\"", typeof(ScaleMode) },
        { "2", typeof(ScaleMode) },
        { "{\"x\":1,\"y\":-2.5,\"z\":3,\"w\":9}", typeof(Vector3) },
        { "{\"y\":1,\"y\":2}", typeof(Vector2) },
        { "{\"x\":null}", typeof(Vector2) },
        { "{\"X\":4}", typeof(Vector2) },
        { "{\"r\":1,\"g\":0.5,\"b\":0,\"a\":\"NaN\"}", typeof(Color) },
        { "{\"x\":1,\"y\":2,\"z\":3,\"w\":4}", typeof(Quaternion) },
        { "{\"name\":\"a\",\"count\":3,\"inner\":{\"flag\":true,\"mode\":\"ScaleToFit\"},\"items\":[{\"flag\":false}],\"numbers\":[1,2]}", typeof(PlainRecord) },
        { "{\"name\":null,\"inner\":null,\"items\":null,\"numbers\":null}", typeof(PlainRecord) },
        { "{\"Name\":\"case\",\"unknown\":[1,{\"x\":2}],\"count\":1,\"count\":2}", typeof(PlainRecord) },
        { "{\"items\":[null,{\"mode\":\"nope\"}]}", typeof(PlainRecord) },
        { "{\"numbers\":[1,null]}", typeof(PlainRecord) },
        { "{\"numbers\":[1.5]}", typeof(PlainRecord) },
        { "{\"inner\":\"text\"}", typeof(PlainRecord) },
        { "[{\"flag\":true},{}]", typeof(List<PlainInner>) },
        { "[\"a\",null,\"c\"]", typeof(string[]) },
        { "[]", typeof(int[]) },
        { "{\"flag\":true}", typeof(List<PlainInner>) },
        { "null", typeof(PlainInner) },
        { "{\"value\":5}", typeof(CallbackRecord) },
        { "{\"value\":5}", typeof(NoDefaultConstructor) },
    };

    public sealed class PlainInner
    {
        public bool flag;
        public ScaleMode mode = ScaleMode.StretchToFill;
    }

    /// <summary>
    /// The initial values differ from the type defaults, so a key that is absent (count stays 7)
    /// can be told from one that is null or zero in the JSON.
    /// </summary>
    public sealed class PlainRecord
    {
        public string? name = "default";
        public int count = 7;
        public PlainInner? inner = new() { flag = true };
        public List<PlainInner>? items = new();
        public int[]? numbers = [9];
    }

    /// <summary>
    /// The counter shows whether the callback ran: a reader that only filled the fields would leave
    /// it at 0.
    /// </summary>
    public sealed class CallbackRecord : ISerializationCallbackReceiver
    {
        public int value;
        public int afterDeserialize;

        public void OnBeforeSerialize()
        {
        }

        public void OnAfterDeserialize() => afterDeserialize++;
    }

    /// <summary>
    /// With no parameterless constructor, a reader that first makes an object and then fills its
    /// fields has nothing to call.
    /// </summary>
    public sealed class NoDefaultConstructor
    {
        public int value = 3;

        public NoDefaultConstructor(int value) => this.value = value;
    }

    [Theory]
    [InlineData("{\"name\":\"a\",\"inner\":{\"mode\":\"ScaleToFit\"},\"items\":[{\"flag\":true},null],\"numbers\":[]}", typeof(PlainRecord))]
    [InlineData("[{\"flag\":true}]", typeof(List<PlainInner>))]
    [InlineData("[\"a\",null]", typeof(string[]))]
    [InlineData("null", typeof(List<int>))]
    public void DataClassesAndListsOfPlainValuesAreReadWithoutTheSerializer(string json, Type type)
    {
        using var doc = JsonDocument.Parse(json);

        // Only acceptance is checked here; the comparison theory checks what is read.
        Assert.True(AssetJson.TryReadPlain(doc.RootElement, type, out _));
    }

    [Theory]
    [InlineData(typeof(CallbackRecord))]
    [InlineData(typeof(NoDefaultConstructor))]
    [InlineData(typeof(List<CallbackRecord>))]
    public void ClassesTheSerializerMakesOrCallsBackOnItsOwnWayAreLeftToIt(Type type)
    {
        // A list type gets an array, so that the refusal comes from the element class and not from
        // JSON of the wrong shape.
        using var doc = JsonDocument.Parse(type.IsGenericType ? "[{\"value\":5}]" : "{\"value\":5}");

        Assert.False(AssetJson.TryReadPlain(doc.RootElement, type, out _));
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void APlainValueReadsAsTheSerializerReadsIt(string json, Type type)
    {
        using var doc = JsonDocument.Parse(json);
        var element = doc.RootElement;
        object? serialized;
        try
        {
            serialized = element.Deserialize(type, AssetJson.Options);
        }
        catch (JsonException)
        {
            // The plain read has to return false here; returning a value would hide the error the
            // serializer raises for the same text.
            Assert.False(AssetJson.TryReadPlain(element, type, out _), "a value the serializer refuses must go to it");
            return;
        }
        if (!AssetJson.TryReadPlain(element, type, out object? plain))
            return;
        // Values, strings and nulls compare directly. The data classes do not override Equals, so
        // two separate instances would never be equal; both are written back with the same options
        // and their texts compared.
        if (type.IsValueType || type == typeof(string) || serialized == null)
            Assert.Equal(serialized, plain);
        else
            Assert.Equal(JsonSerializer.Serialize(serialized, type, AssetJson.Options), JsonSerializer.Serialize(plain, type, AssetJson.Options));
    }
}
