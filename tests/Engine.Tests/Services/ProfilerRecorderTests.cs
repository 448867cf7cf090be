/*
 * Checks profiler counters by running frames of a headless engine and reading what the recorders
 * sampled. Quad gives the render tests a known amount of drawing, while the object and memory
 * tests compare against a baseline or a lower bound because the engine has figures of its own. The
 * rest cover a recorder's life: starting, filling up, stopping, resetting and disposal. A sample
 * appears only once a frame has run, so each expected value follows a Step.
 */
using Engine;
using TestPeers;

namespace Engine.Tests.Services;

public class ProfilerRecorderTests
{
    /// <summary>
    /// Draws a chosen number of rectangles each frame. Each one counts as one draw call and four
    /// vertices, so 3 quads give 3 and 12, and 5 give 5 and 20.
    /// </summary>
    private sealed class Quad : MonoBehaviour, IDrawable
    {
        public int Quads = 3;

        public int drawOrder => 0;

        public void Draw(IGraphics graphics)
        {
            for (int i = 0; i < Quads; i++)
                graphics.FillRect(new Rect(0, 0, 1, 1), Color.white);
        }
    }

    [Fact]
    public void RenderCountersHoldTheLastFrameDrawCallsAndVertices()
    {
        using var engine = new HeadlessEngine();
        var quad = new GameObject("q").AddComponent<Quad>();
        using var calls = ProfilerRecorder.StartNew(ProfilerCategory.Render, ProfilerCounterNames.DrawCallsCount);
        using var vertices = ProfilerRecorder.StartNew(ProfilerCategory.Render, ProfilerCounterNames.VerticesCount);
        Assert.Equal(0, calls.LastValue);
        engine.Step();
        Assert.Equal((3, 12), (calls.LastValue, vertices.LastValue));
        quad.Quads = 5;
        engine.Step();
        Assert.Equal((5, 20), (calls.LastValue, vertices.LastValue));
        // Two frames were sampled but one sample is held: without a capacity argument, the newer
        // sample replaces the older.
        Assert.Equal(1, calls.Count);
    }

    [Fact]
    public void ObjectCountersCountTheLoadedObjectsByKind()
    {
        using var engine = new HeadlessEngine();
        using var textures = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounterNames.TextureCount);
        using var textureBytes = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounterNames.TextureMemory);
        using var gameObjects = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounterNames.GameObjectCount);
        using var sceneObjects = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounterNames.SceneObjectCount);
        engine.Step();
        // The engine may hold objects of its own, so later checks look at the difference from
        // these figures.
        long texturesBefore = textures.LastValue, bytesBefore = textureBytes.LastValue;
        long goBefore = gameObjects.LastValue, sceneBefore = sceneObjects.LastValue;

        var keep = new Texture2D(16, 8);
        var go = new GameObject("counted");
        engine.Step();
        Assert.Equal(texturesBefore + 1, textures.LastValue);
        // The 16 by 8 texture adds four bytes a pixel, 512, and a further 64, which makes 576.
        Assert.Equal(bytesBefore + 64 + 16 * 8 * 4, textureBytes.LastValue);
        Assert.Equal(goBefore + 1, gameObjects.LastValue);
        Assert.Equal(sceneBefore + 2, sceneObjects.LastValue); // the object and its transform

        EngineObject.Destroy(keep);
        EngineObject.Destroy(go);
        // The counts are read after two frames, so the first one need not show the objects gone
        // yet.
        engine.Step();
        engine.Step();
        Assert.Equal(texturesBefore, textures.LastValue);
        Assert.Equal(goBefore, gameObjects.LastValue);
    }

    [Theory]
    [InlineData("SetPass Calls Count")]
    [InlineData("GC Allocation In Frame Count")]
    [InlineData("No Such Counter")]
    public void CountersTheEngineCannotMeasureGiveRecordersThatAreNotValid(string name)
    {
        using var engine = new HeadlessEngine();
        using var recorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, name);
        engine.Step();
        // An unmeasured name does not make StartNew throw. The caller gets a recorder that can be
        // stepped past, read as 0 and disposed, and has to ask Valid to tell it from a counter
        // that is really 0.
        Assert.False(recorder.Valid);
        Assert.False(recorder.IsRunning);
        Assert.Equal(0, recorder.LastValue);
    }

    [Fact]
    public void EveryNamedCounterButTheNativeOnesIsMeasured()
    {
        // Reads the constants by reflection, so a newly added name is covered at once: it must
        // either be measured or be listed in NotSupported. Memory is passed for render names too,
        // so validity here may not depend on the category.
        var names = typeof(ProfilerCounterNames).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!);
        foreach (var name in names)
        {
            using var recorder = new ProfilerRecorder(ProfilerCategory.Memory, name);
            Assert.Equal(!ProfilerCounterNames.NotSupported.Contains(name), recorder.Valid);
        }
    }

    [Fact]
    public void ARingKeepsTheNewestSamplesAndStopsWhenDisposed()
    {
        using var engine = new HeadlessEngine();
        var quad = new GameObject("q").AddComponent<Quad>();
        // Both hold two samples and differ in their options: the default wraps around, None does
        // not.
        var ring = ProfilerRecorder.StartNew(ProfilerCategory.Render, ProfilerCounterNames.DrawCallsCount, 2);
        var capped = ProfilerRecorder.StartNew(ProfilerCategory.Render, ProfilerCounterNames.DrawCallsCount, 2, ProfilerRecorderOptions.None);
        foreach (int n in new[] { 1, 2, 3 })
        {
            quad.Quads = n;
            engine.Step();
        }
        // Frames draw 1, 2 and 3 quads. The ring has dropped the 1, and index 0 is the oldest
        // sample left; the capped recorder kept 1 and 2.
        Assert.Equal(new long[] { 2, 3 }, new[] { ring.GetSample(0).Value, ring.GetSample(1).Value });
        Assert.Equal(3, ring.LastValue);
        Assert.Equal(2, capped.LastValue); // full without wrapping: recording stopped
        ring.Dispose();
        quad.Quads = 7;
        // The 7 quads of this frame must not show up: a disposed recorder still answers LastValue
        // with its final sample, 3.
        engine.Step();
        Assert.False(ring.IsRunning);
        Assert.False(ring.Valid);
        Assert.Equal(3, ring.LastValue);
        capped.Dispose();
    }

    [Fact]
    public void AStoppedRecorderTakesNoSamplesUntilStartedAgain()
    {
        using var engine = new HeadlessEngine();
        // Unlike StartNew, the constructor leaves the recorder idle, so the first frame adds
        // nothing.
        using var recorder = new ProfilerRecorder(ProfilerCategory.Memory, ProfilerCounterNames.GcUsedMemory);
        engine.Step();
        Assert.Equal(0, recorder.Count);
        recorder.Start();
        engine.Step();
        Assert.True(recorder.LastValue > 0);
        recorder.Stop();
        // Stop alone keeps the samples already taken. Clearing them here means a count of 0 after
        // the next frame proves that nothing new was recorded.
        recorder.Reset();
        engine.Step();
        Assert.Equal(0, recorder.Count);
    }

    [Fact]
    public void MemoryFiguresAreConsistent()
    {
        using var engine = new HeadlessEngine();
        Assert.True(Profiler.GetTotalReservedMemoryLong() >= Profiler.GetTotalAllocatedMemoryLong());
        Assert.True(Profiler.GetMonoHeapSizeLong() >= Profiler.GetMonoUsedSizeLong());
        Assert.True(Profiler.GetTotalUnusedReservedMemoryLong() >= 0);
        var t = new Texture2D(32, 32);
        Assert.True(Profiler.GetAllocatedMemoryForGraphicsDriver() >= 32 * 32 * 4);
        // Keeps the texture reachable until the figure has been read; otherwise the collector
        // could take it earlier.
        GC.KeepAlive(t);
    }
}
