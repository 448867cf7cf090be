using System.Text.Json;

namespace Engine.Tests.Assets;

/// <summary>The direct read of plain field values must read exactly what the serializer reads, and leave to it
/// everything it reads differently or refuses.</summary>
public class AssetJsonPlainValueTests
{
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
    };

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
            Assert.False(AssetJson.TryReadPlain(element, type, out _), "a value the serializer refuses must go to it");
            return;
        }
        if (AssetJson.TryReadPlain(element, type, out object? plain))
            Assert.Equal(serialized, plain);
    }
}
