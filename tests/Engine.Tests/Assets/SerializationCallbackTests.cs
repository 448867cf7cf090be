/*
 * Checks that EngineJson calls a nested record's callbacks at the right moment: OnBeforeSerialize
 * before its fields are written, OnAfterDeserialize once they are filled. Only saved reaches the
 * text; live is derived from it.
 */
namespace Engine.Tests.Assets;

public class SerializationCallbackTests
{
    [Serializable]
    public class Record : ISerializationCallbackReceiver
    {
        public string saved = string.Empty;
        [NonSerialized] public int live;
        [NonSerialized] public List<string> calls = new();

        public void OnBeforeSerialize()
        {
            calls.Add("before");
            saved = live.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public void OnAfterDeserialize()
        {
            // Covers a reader that creates the record without running its field initialisers,
            // which would leave calls null.
            calls ??= new List<string>();
            calls.Add("after");
            live = int.Parse(saved, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public class Outer
    {
        public Record inner = new();
    }

    [Fact]
    public void JsonWritesAfterTheRecordPreparesAndReadsBeforeItRebuilds()
    {
        var outer = new Outer();
        outer.inner.live = 42;

        var text = EngineJson.ToJson(outer);
        var read = EngineJson.FromJson<Outer>(text)!;

        // Each record logs only its own callback, because calls is not saved and so does not
        // travel with the text.
        Assert.Equal(new[] { "before" }, outer.inner.calls);
        Assert.Equal("{\"inner\":{\"saved\":\"42\"}}", text);
        Assert.Equal(42, read.inner.live);
        Assert.Equal(new[] { "after" }, read.inner.calls);

        var target = new Record();
        EngineJson.FromJsonOverwrite("{\"saved\":\"7\"}", target);
        Assert.Equal(7, target.live);
    }
}
