using ZarnSpace;

namespace RuntimeTests.Sdk;

/// <summary>A game listener that records what it hears, and the frame it heard it in; it may be told to throw.</summary>
public sealed class RecordingListener(string name = "listener") : ZarnSDKListener
{
    private readonly List<(int Code, string Data, int Frame)> heard = new();

    public string Name { get; } = name;

    public Func<int, string, bool>? ThrowWhen { get; set; }

    public Action<int, string>? OnHeard { get; set; }

    public IReadOnlyList<(int Code, string Data)> Heard => heard.Select(h => (h.Code, h.Data)).ToArray();

    public IReadOnlyList<int> Frames => heard.Select(h => h.Frame).ToArray();

    /// <summary>A shared log of every listener's calls, in call order, as "name:code".</summary>
    public List<string>? Order { get; set; }

    public void OnResult(int code, string data)
    {
        heard.Add((code, data, Engine.Time.frameCount));
        Order?.Add(Name + ":" + code);
        OnHeard?.Invoke(code, data);
        if (ThrowWhen?.Invoke(code, data) == true)
            throw new InvalidOperationException("listener " + Name + " fails on " + code);
    }

    public override string ToString() => Name;
}
