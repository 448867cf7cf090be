using Engine;
using TestPeers;

namespace Player.Tests;

/// <summary>
/// Process-wide state resets in one place each: a whole start-up of the player to the sample game's first screen,
/// then the engine's statics are as before once the engine is disposed, and the runtime's once
/// <see cref="RuntimeState.Reset"/> has run. Every static field of both assemblies is compared by its content.
/// </summary>
public sealed class ProcessStateTests
{
    // What is meant to outlive a reset, each with its reason.
    private static readonly Dictionary<string, string> EngineOutlives = new(StringComparer.Ordinal)
    {
        ["Engine.AssetJson.options"] = "serializer options made on first use: configuration, the same for every engine",
        ["Engine.Cloning.FieldCache"] = "reflection tables of types, filled as types are met: a type's fields do not change",
        ["Engine.Messaging.Cache"] = "the same, of the methods messages name",
        ["Engine.MonoBehaviour.Hooks.Cache"] = "the same, of the hooks a behaviour type has",
        ["Engine.GUILayoutOption.Cache"] = "layout options are immutable values, kept by value",
        ["Engine.CodeInterpreter.PlatformNames"] = "the platform's assembly names, read once",
        ["Engine.Networking.HttpTransport.Client"] = "one HTTP client for the process, as the platform advises: its connections are pooled",
        ["Engine.EngineObject.nextInstanceId"] = "instance ids stay unique in the process: an id kept anywhere never names a later object",
        ["Engine.TransformStamp.placement"] = "change counts only grow: a kept rectangle compares its count with the current one",
        ["Engine.TransformStamp.layout"] = "the same",
        ["Engine.GUIHitAreas.shownHeight"] = "the height of the last repaint's surface, read only with its rectangles, which the reset empties",
        ["Engine.GUIHitAreas.drawingHeight"] = "the same",
        // Scratch space, written before every use.
        ["Engine.GUIContent.TempText"] = "scratch content of the GUI calls that take a text",
        ["Engine.GUIDrawList.vertices"] = "the GUI's vertex buffer",
        ["Engine.GUIDrawList.indices"] = "the GUI's index buffer",
        ["Engine.GUIRenderer.LayoutEvent"] = "the event object of the layout passes",
        ["Engine.GUIRenderer.RepaintEvent"] = "the event object of the repaint passes",
        ["Engine.GUIRenderer.order"] = "the behaviours' drawing order, sorted into it before each pass",
        ["Engine.ConsoleText.parser"] = "the console's rich-text parser",
        ["Engine.ConsoleText.units"] = "its buffer of text units",
        ["Engine.TkRenderer.DrawList"] = "the toolkit's batch buffers",
    };

    private static readonly Dictionary<string, string> RuntimeOutlives = new(StringComparer.Ordinal)
    {
        ["VAzir.Event.GlobalEvent.EVENT_ID_START"] = "ids handed out stay taken: types take theirs once, when first used",
        ["DownloadManager.idCache"] = "download ids stay unique in the process: an id of a run before names no new download",
        ["RemotePackage.DownloadQueue.staticID"] = "the same, of download queues",
        ["XOrinCore.NetworkTextureManager.generation"] = "a reset moves it on, so that an image download of the run before, answering late, is dropped",
        ["RemotePackage.FileSync.lastSyncStart"] = "paces the process's flushes to disk, which a reset does not undo",
        ["RemotePackage.PackageUtils.crcPool"] = "a pool of checksum objects, each reset when taken",
    };

    [NginxFact]
    public void After_a_start_up_the_engine_is_reset_by_its_disposal_and_the_runtime_by_its_reset()
    {
        Assert.Null(EngineHost.Current);
        // An engine started and stopped first, other than the player's: its statics as a stopped engine leaves them,
        // whatever ran before in this process.
        string before = Directory.CreateTempSubdirectory("process-state-").FullName;
        try
        {
            EngineHost.StartHeadless(new EngineOptions { ProductName = "Before", DataRoot = before, Width = 64, Height = 48 }).Dispose();
        }
        finally
        {
            Directory.Delete(before, recursive: true);
        }
        RuntimeState.Reset();
        var engine = typeof(EngineHost).Assembly;
        var runtime = typeof(RuntimeState).Assembly;
        StaticState.Initialise(engine, runtime);
        var engineBefore = StaticState.Of(engine);
        var runtimeBefore = StaticState.Of(runtime);
        // Every field the lists name is there: a list entry outliving its field would hide the next one of that name.
        Assert.Empty(EngineOutlives.Keys.Except(engineBefore.Keys));
        Assert.Empty(RuntimeOutlives.Keys.Except(runtimeBefore.Keys));

        using (var road = new BootRoad())
        {
            Assert.Equal(0, Program.Run(["--headless", "--editor", "--dev-settings", road.Settings(), "--data", road.Data, "--until", BootRoad.ReadyLine]));
        }

        var engineChanged = StaticState.Changed(engineBefore, StaticState.Of(engine), EngineOutlives.Keys);
        RuntimeState.Reset();
        var runtimeChanged = StaticState.Changed(runtimeBefore, StaticState.Of(runtime), RuntimeOutlives.Keys);
        engineChanged.AddRange(StaticState.Changed(engineBefore, StaticState.Of(engine), EngineOutlives.Keys).Except(engineChanged).Select(c => "after the runtime's reset: " + c));

        Assert.True(engineChanged.Count + runtimeChanged.Count == 0,
            "engine statics not back after the engine's disposal:\n" + string.Join("\n", engineChanged) +
            "\nruntime statics not back after the reset:\n" + string.Join("\n", runtimeChanged));
    }
}
