/*
 * Pins down when behaviours get their lifecycle hooks, and what destruction, scene loads, focus
 * changes and quitting do to them. Most tests attach a Recorder, which appends its tag and the
 * hook's name to one static list, then step a headless engine and compare the list. The list is
 * shared by all Recorders, so it is emptied before each test and again inside a test where only
 * later calls matter. Hooks that run at once are checked before any step, deferred ones after it.
 */
using TestPeers;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : MonoBehaviour
    {
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Can be changed after AddComponent and still mark every call only while the object is
        /// inactive, because on an active object Awake has already been recorded by then.
        /// </summary>
        public string Tag = "r";

        protected override void Awake() => Calls.Add(Tag + ":Awake");
        protected override void OnEnable() => Calls.Add(Tag + ":OnEnable");
        protected override void Start() => Calls.Add(Tag + ":Start");
        protected override void Update() => Calls.Add(Tag + ":Update");
        protected override void LateUpdate() => Calls.Add(Tag + ":LateUpdate");
        protected override void FixedUpdate() => Calls.Add(Tag + ":FixedUpdate");
        protected override void OnDisable() => Calls.Add(Tag + ":OnDisable");
        protected override void OnDestroy() => Calls.Add(Tag + ":OnDestroy");
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this clears what the previous test
    /// left in the static list.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void HooksRunInTheDocumentedOrder()
    {
        using var engine = new HeadlessEngine();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Recorder.Calls);

        // A step of 0.02 seconds brings exactly one FixedUpdate, which falls between Start and
        // Update.
        engine.Step(0.02);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:FixedUpdate", "r:Update", "r:LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        EngineObject.Destroy(go);
        // Destroy only marks the object: no hook has run yet and it still compares as alive until
        // the next step ends.
        Assert.Empty(Recorder.Calls);
        Assert.True(go != null);
        // Too short a step to bring another FixedUpdate, so the list shows only that the doomed
        // object gets one last Update and LateUpdate before its teardown.
        engine.Step(0.001);
        Assert.Equal(new[] { "r:Update", "r:LateUpdate", "r:OnDisable", "r:OnDestroy" }, Recorder.Calls);
        Assert.True(go == null);
    }

    [Fact]
    public void ComponentsOfAnInactiveObjectWakeOnFirstActivationAndNeverWokenOnesGetNoDestroy()
    {
        using var engine = new HeadlessEngine();
        var go = new GameObject("a");
        // Must come before AddComponent, which would otherwise wake the Recorder at once.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        engine.Step();
        Assert.Empty(Recorder.Calls);

        var sleeper = new GameObject("b");
        sleeper.SetActive(false);
        sleeper.AddComponent<Recorder>().Tag = "s";
        // This Recorder was never awake, so even its OnDestroy is left out and the list stays
        // empty.
        EngineObject.DestroyImmediate(sleeper);
        Assert.Empty(Recorder.Calls);

        go.SetActive(true);
        // No Start here, since no frame has run since the activation.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Recorder.Calls);
        go.SetActive(false);
        Assert.Equal("r:OnDisable", Recorder.Calls[^1]);
    }

    [Fact]
    public void DestroyImmediateRemovesNowAndDestroyedObjectsCompareEqualToNull()
    {
        using var engine = new HeadlessEngine();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        var rec = child.AddComponent<Recorder>();

        // Destroying the parent takes the child and its component along, without waiting for a
        // step.
        EngineObject.DestroyImmediate(parent);
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.True(rec == null);
        Assert.False(rec);
        // The reference itself is not null, so the call works; it is the engine's equality that
        // reports the destroyed component as null.
        Assert.True(rec!.Equals(null));
        Assert.Contains("r:OnDestroy", Recorder.Calls);
        Assert.Null(GameObject.Find("p"));
    }

    [Fact]
    public void DisablingAComponentStopsItsUpdatesUntilReEnabled()
    {
        using var engine = new HeadlessEngine();
        var rec = new GameObject("a").AddComponent<Recorder>();
        // Uses up Start, so that the list after re-enabling shows it does not run a second time.
        engine.Step();
        rec.enabled = false;
        Recorder.Calls.Clear();
        engine.Frames(3);
        Assert.DoesNotContain("r:Update", Recorder.Calls);
        rec.enabled = true;
        engine.Step();
        // FixedUpdate calls are left out because their number depends on the time built up over
        // the steps, not on enabling.
        Assert.Equal(new[] { "r:OnEnable", "r:Update", "r:LateUpdate" }, Recorder.Calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void AThrowingUpdateIsLoggedAndOthersStillRun()
    {
        using var engine = new HeadlessEngine();
        using var log = new LogCapture();
        // Created before the Recorder, and throws in both frames; the Recorder must still count
        // two updates.
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>();
        engine.Frames(2);
        Assert.Equal(2, Recorder.Calls.Count(c => c == "r:Update"));
        Assert.True(log.Contains("update failed", LogType.Exception));
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("update failed");
    }

    [Fact]
    public void KeptObjectsSurviveASceneLoadAndOthersAreDestroyed()
    {
        using var engine = new HeadlessEngine();
        // The callback fills the scene when it is loaded, so finding "built" later proves that it
        // ran.
        SceneManager.RegisterScene("next", scene => new GameObject("built"));
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new GameObject("dropped");
        SceneManager.LoadScene("next");
        engine.Step();
        Assert.True(kept != null);
        Assert.True(dropped == null);
        Assert.NotNull(GameObject.Find("built"));
        Assert.Equal("next", SceneManager.GetActiveScene().name);
    }

    private sealed class FocusWatcher : MonoBehaviour
    {
        public readonly List<bool> Seen = new();
        public int Quits;

        protected override void OnApplicationFocus(bool hasFocus) => Seen.Add(hasFocus);
        protected override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void FocusChangesAndQuitReachEnabledBehaviours()
    {
        // Not a using declaration, because the quit count is read after the engine has been
        // disposed.
        var engine = new HeadlessEngine();
        var w = new GameObject("w").AddComponent<FocusWatcher>();
        engine.Step();
        engine.Backend.IsFocused = false;
        engine.Step();
        engine.Step();
        engine.Backend.IsFocused = true;
        engine.Step();
        // Two unfocused steps give a single false, and the first step, already focused, gives
        // nothing: only changes are reported.
        Assert.Equal(new[] { false, true }, w.Seen);
        Application.Quit();
        engine.Step();
        Assert.True(engine.Host.QuitRequested);
        engine.Dispose();
        // The request, the step after it and the disposal together must raise the quit hook once.
        // The field stays readable because the watcher is still an ordinary object in memory.
        Assert.Equal(1, w.Quits);
    }

    [Fact]
    public void TheApplicationPlaysFromTheEnginesStartToItsDisposalAndAQuitEndsWithTheEngine()
    {
        Assert.False(Application.isPlaying);
        using (var engine = new HeadlessEngine())
        {
            Assert.True(Application.isPlaying);
            Application.Quit();
            engine.Step();
            Assert.True(engine.Host.QuitRequested);
        }
        Assert.False(Application.isPlaying);

        // A second engine in the same process must not inherit the first one's quit request,
        // neither at its start nor after a step.
        using var next = new HeadlessEngine();
        Assert.False(next.Host.QuitRequested);
        next.Step();
        Assert.False(next.Host.QuitRequested);
    }
}
