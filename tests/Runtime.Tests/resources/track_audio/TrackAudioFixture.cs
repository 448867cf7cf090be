using Engine;
using RuntimeTests.Foundation.Log;
using TestPeers;
using XAudio;

namespace RuntimeTests.Resources.TrackAudio;

/// <summary>
/// A headless engine with the track audio hooks installed: the engine player class, a clip loader that answers when
/// the test says (or at once), and a record of released paths. Frames are 0.25 s unless a test steps otherwise.
/// </summary>
internal sealed class TrackAudioFixture : IDisposable
{
    public const double Frame = 0.25;

    private readonly Dictionary<string, AudioClip> clips = new();

    public TrackAudioFixture()
    {
        Engine = new HeadlessEngine();
        Log = new FoundationLogScope();
        XAudioUtils.Reset();
        XAudioManager.ClearMixerTriggers();
        XAudioUtils.ShowAudioLog = true;
        XAudioUtils.SetAudioPlayerType<XAudioPlayerNormal>();
        XAudioUtils.SetLoadAudioImpl(Load);
        XAudioUtils.SetReleaseAudioImpl((path, asset) => Released.Add(path));
    }

    public HeadlessEngine Engine { get; }

    public FoundationLogScope Log { get; }

    /// <summary>Load requests not answered yet, oldest first.</summary>
    public List<(string Path, XAudioLoadComplete Cb)> Pending { get; } = new();

    public List<string> Released { get; } = new();

    /// <summary>Answer loads inside the request instead of leaving them pending.</summary>
    public bool AnswerAtOnce { get; set; }

    public XAudioManager Manager { get; private set; } = null!;

    /// <summary>A clip of that length; a path without a clip answers null.</summary>
    public AudioClip Clip(string path, float seconds = 10f)
    {
        var clip = AudioClip.Create(path, Math.Max(1, (int)(seconds * 1000)), 1, 1000, false);
        clips[path] = clip;
        return clip;
    }

    public XAudioManager Start(params XBaseAudioTrack[] tracks)
    {
        Manager = XAudioManager.Create(XAudioSolution.Create(tracks));
        return Manager;
    }

    /// <summary>Answers every pending load with its clip (null for an unknown path).</summary>
    public void AnswerAll()
    {
        var due = Pending.ToArray();
        Pending.Clear();
        foreach (var (path, cb) in due)
            cb(clips.GetValueOrDefault(path), path);
    }

    public void Step(double seconds = Frame) => Engine.Step(seconds);

    public void Steps(int count, double seconds = Frame)
    {
        for (int i = 0; i < count; i++)
            Engine.Step(seconds);
    }

    public static AudioSource SourceOf(XBaseAudioPlayer player) => ((XAudioPlayerNormal)player).Source!;

    public void Dispose()
    {
        XAudioUtils.Reset();
        XAudioManager.ClearMixerTriggers();
        Log.Dispose();
        Engine.Dispose();
    }

    private void Load(string path, XAudioLoadComplete cb, bool sync)
    {
        if (AnswerAtOnce)
            cb(clips.GetValueOrDefault(path), path);
        else
            Pending.Add((path, cb));
    }
}
