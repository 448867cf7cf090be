/*
 * Steps a headless engine frame by frame and checks which samples profiler recorders take. Quad
 * draws a chosen number of rectangles, so the render counters have known values. Cheap counters
 * are sampled every frame, while costly ones share a measurement whose runs
 * ProfilerCounters.CostlyMeasurements counts. A change to the scene shows in a recorder only after
 * a later frame has sampled it, so the tests step the engine between changing something and
 * reading the result.
 */
using TestPeers;

namespace Engine.Tests.Profiling;

public class ProfilerRecorderTests
{
    private sealed class Quad : MonoBehaviour, IDrawable
    {
        /// <summary>
        /// Each rectangle adds one draw call and four vertices, so 3 gives (3, 12) and 5 gives (5,
        /// 20).
        /// </summary>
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
        // No frame has run since the recorder started, so there is no sample and the value reads
        // as zero.
        Assert.Equal(0, calls.LastValue);
        engine.Step();
        Assert.Equal((3, 12), (calls.LastValue, vertices.LastValue));
        quad.Quads = 5;
        engine.Step();
        Assert.Equal((5, 20), (calls.LastValue, vertices.LastValue));
        // Without a capacity argument the recorder keeps a single sample, so after two frames the
        // count is still one.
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
        // The expectations below are differences from this baseline, because objects that the test
        // did not make are counted too.
        long texturesBefore = textures.LastValue, bytesBefore = textureBytes.LastValue;
        long goBefore = gameObjects.LastValue, sceneBefore = sceneObjects.LastValue;

        var keep = new Texture2D(16, 8);
        var go = new GameObject("counted");
        // Object counters are measured at most every half second: 30 frames of a 60th.
        engine.Frames(30);
        Assert.Equal(texturesBefore + 1, textures.LastValue);
        // A 16 by 8 texture at four bytes a pixel takes 512 bytes, and the expected figure adds 64
        // to that, so the total grows by 576.
        Assert.Equal(bytesBefore + 64 + 16 * 8 * 4, textureBytes.LastValue);
        Assert.Equal(goBefore + 1, gameObjects.LastValue);
        Assert.Equal(sceneBefore + 2, sceneObjects.LastValue); // the object and its transform

        EngineObject.Destroy(keep);
        EngineObject.Destroy(go);
        // 31 frames last about 0.517 s, which is past the half-second interval, so a measurement
        // falls after the two objects were destroyed.
        engine.Frames(31);
        Assert.Equal(texturesBefore, textures.LastValue);
        Assert.Equal(goBefore, gameObjects.LastValue);
    }

    [Fact]
    public void CostlyCountersAreMeasuredWhenTheirRecorderStartsThenAtMostEveryHalfSecondOfRealTime()
    {
        using var engine = new HeadlessEngine();
        var quad = new GameObject("q").AddComponent<Quad>();
        // A capacity of 100 exceeds the number of frames run here, so Count equals the number of
        // samples taken and none is overwritten.
        using var calls = ProfilerRecorder.StartNew(ProfilerCategory.Render, ProfilerCounterNames.DrawCallsCount, 100);
        using var heap = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounterNames.GcUsedMemory, 100);
        engine.Step();
        engine.Step();
        // Draw calls and the heap's use cost nothing to read: no walk, no system figures.
        Assert.Equal(0, ProfilerCounters.CostlyMeasurements);
        Assert.Equal((2, 2), (calls.Count, heap.Count));

        using var objects = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounterNames.ObjectCount, 100);
        using var system = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounterNames.SystemUsedMemory, 100);
        using var reserved = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounterNames.GcReservedMemory, 100);
        engine.Step();
        // Three costly recorders started together are served by one measurement, and each gets one
        // sample from it.
        Assert.Equal(1, ProfilerCounters.CostlyMeasurements);
        Assert.Equal((1, 1, 1), (objects.Count, system.Count, reserved.Count));
        Assert.True(objects.LastValue > 0 && system.LastValue > 0 && reserved.LastValue >= heap.LastValue);

        // 29 frames of a 60th of a second: under half a second, nothing is measured again; the 30th reaches it.
        long before = objects.LastValue;
        _ = new GameObject("later");
        engine.Frames(29);
        Assert.Equal((1, 1, before), (ProfilerCounters.CostlyMeasurements, objects.Count, objects.LastValue));
        // The cheap counter has a sample for each frame so far: 2 + 1 + 29 = 32.
        Assert.Equal(32, calls.Count);
        // The extra microsecond keeps rounding in the summed frame times from leaving the total
        // just short of half a second.
        engine.Step(1d / 60d + 1e-6);
        Assert.Equal((2, 2), (ProfilerCounters.CostlyMeasurements, objects.Count));
        // The new object counts twice, once for itself and once for its transform.
        Assert.Equal(before + 2, objects.LastValue);

        // A recorder started later has its sample in its first frame, taken for every costly recorder at once.
        using var textures = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounterNames.TextureCount, 100);
        engine.Step();
        // This third measurement comes one frame after the second, so a newly started recorder
        // does not wait for the interval, and the older recorder gains a sample from it too.
        Assert.Equal((3, 1, 3), (ProfilerCounters.CostlyMeasurements, textures.Count, objects.Count));
        GC.KeepAlive(quad);
    }

    [Fact]
    public void StoppingTheLastCostlyRecorderStopsTheMeasuring()
    {
        using var engine = new HeadlessEngine();
        var objects = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounterNames.ObjectCount);
        engine.Frames(31);
        // The first frame measures at once and the 30 after it complete half a second, which makes
        // two.
        Assert.Equal(2, ProfilerCounters.CostlyMeasurements);
        objects.Dispose();
        using var calls = ProfilerRecorder.StartNew(ProfilerCategory.Render, ProfilerCounterNames.DrawCallsCount);
        // 61 frames last over a second, long enough for further measurements if the disposed
        // recorder still asked for them. The running draw call recorder must not cause any.
        engine.Frames(61);
        Assert.Equal(2, ProfilerCounters.CostlyMeasurements);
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
        // An unknown or unsupported name does not throw: StartNew still returns a recorder, which
        // stays idle and reads zero through a frame.
        Assert.False(recorder.Valid);
        Assert.False(recorder.IsRunning);
        Assert.Equal(0, recorder.LastValue);
    }

    [Fact]
    public void EveryNamedCounterButTheNativeOnesIsMeasured()
    {
        // IsLiteral keeps the const fields only, so a newly added name is checked without editing
        // this test, and it must either be measurable or be listed in NotSupported.
        var names = typeof(ProfilerCounterNames).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!);
        foreach (var name in names)
        {
            // Every name is paired with the Memory category, render counters included, so the
            // check relies on validity depending on the name and not on the category.
            using var recorder = new ProfilerRecorder(ProfilerCategory.Memory, name);
            Assert.Equal(!ProfilerCounterNames.NotSupported.Contains(name), recorder.Valid);
        }
    }

    [Fact]
    public void ARingKeepsTheNewestSamplesAndStopsWhenDisposed()
    {
        using var engine = new HeadlessEngine();
        var quad = new GameObject("q").AddComponent<Quad>();
        // Both recorders hold two samples. With the default options the oldest is overwritten once
        // full, while ProfilerRecorderOptions.None makes recording stop there.
        var ring = ProfilerRecorder.StartNew(ProfilerCategory.Render, ProfilerCounterNames.DrawCallsCount, 2);
        var capped = ProfilerRecorder.StartNew(ProfilerCategory.Render, ProfilerCounterNames.DrawCallsCount, 2, ProfilerRecorderOptions.None);
        foreach (int n in new[] { 1, 2, 3 })
        {
            quad.Quads = n;
            engine.Step();
        }
        // Frames draw 1, 2 and 3 quads; the ring has dropped the 1, and index 0 is the oldest
        // sample it still holds.
        Assert.Equal(new long[] { 2, 3 }, new[] { ring.GetSample(0).Value, ring.GetSample(1).Value });
        Assert.Equal(3, ring.LastValue);
        Assert.Equal(2, capped.LastValue); // full without wrapping: recording stopped
        ring.Dispose();
        quad.Quads = 7;
        engine.Step();
        Assert.False(ring.IsRunning);
        Assert.False(ring.Valid);
        // The last frame drew 7 quads, but a disposed recorder keeps the value it had.
        Assert.Equal(3, ring.LastValue);
        capped.Dispose();
    }

    [Fact]
    public void AStoppedRecorderTakesNoSamplesUntilStartedAgain()
    {
        using var engine = new HeadlessEngine();
        // Unlike StartNew, the constructor leaves the recorder stopped, so the first frame adds
        // nothing.
        using var recorder = new ProfilerRecorder(ProfilerCategory.Memory, ProfilerCounterNames.GcUsedMemory);
        engine.Step();
        Assert.Equal(0, recorder.Count);
        recorder.Start();
        engine.Step();
        Assert.True(recorder.LastValue > 0);
        recorder.Stop();
        // Reset drops the sample already taken, so a count above zero after the next frame could
        // only come from a recorder that was still running.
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
        // The texture's pixels alone take 4096 bytes. This is a lower bound because other textures
        // may be loaded; KeepAlive below stops this one from being collected before the figure is
        // read.
        Assert.True(Profiler.GetAllocatedMemoryForGraphicsDriver() >= 32 * 32 * 4);
        GC.KeepAlive(t);
    }
}
