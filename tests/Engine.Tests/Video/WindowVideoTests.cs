/*
 * Plays a two-frame clip from a local file in a real window and checks by screenshot that the
 * picture is upright and changes over time. The player draws into a small render texture, which
 * the VideoScreen component stretches over the whole window. Frames steps the host until the
 * player reaches a given state, and pixels are then compared in the upper and lower half.
 */
using Engine.Tests.Graphics;
using Engine.Video;
using TestPeers;

namespace Engine.Tests.Video;

public sealed class WindowVideoTests
{
    [SkippableFact]
    public void VideoFramesReachTheWindowUprightAndChangeAsTheVideoPlays()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "No display: run the tests through ./test.sh (it uses xvfb-run).");
        var dir = Directory.CreateTempSubdirectory("window-video-").FullName;
        try
        {
            using var display = TestPeers.DisplayLock.Hold();
            using var host = EngineHost.StartWindow(new EngineOptions { DataRoot = dir, Width = 100, Height = 100 });
            // Frame 0: top row white, bottom row black. Frame 1: all white.
            string file = Path.Combine(dir, "clip.y4m");
            // Luma 235 and 16 are video white and black, and chroma 128 is neutral. Only the top
            // row of frame 0 is white, so a flipped picture would swap the two halves.
            File.WriteAllBytes(file, Y4mFile.Make(2, 2, "4:1", 2, (f, _, y) => (f == 1 || y == 0 ? (byte)235 : (byte)16, 128, 128), "444"));
            // Point filtering keeps the 2 by 2 picture in hard blocks when enlarged, so the
            // sampled pixels are pure black or white.
            var target = new RenderTexture(2, 2, 0) { filterMode = FilterMode.Point };
            var player = new GameObject("video").AddComponent<VideoPlayer>();
            player.targetTexture = target;
            player.url = new Uri(file).AbsoluteUri;
            new GameObject("screen").AddComponent<VideoScreen>().texture = target;

            player.Play();
            Assert.True(Frames(host, () => player.isPrepared), "the video was not prepared");
            var first = WindowShot.Take(host, Path.Combine(dir, "a.png"));
            Assert.Equal((255, 255, 255), first(50, 25));
            // Row 75 lies in the lower half, which is black in frame 0 and white in frame 1, so
            // this pixel shows the change.
            Assert.Equal((0, 0, 0), first(50, 75));

            Assert.True(Frames(host, () => player.frame == 1), "the video did not advance");
            var second = WindowShot.Take(host, Path.Combine(dir, "b.png"));
            Assert.Equal((255, 255, 255), second(50, 75));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Checks the condition before stepping, and gives up after 15 s of real time so that a stalled
    /// video fails the test instead of hanging it.
    /// </summary>
    private static bool Frames(EngineHost host, Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 15)
                return false;
            host.Step();
        }
        return true;
    }

    private sealed class VideoScreen : MonoBehaviour, IDrawable
    {
        /// <summary>
        /// Must be set before the first step that draws, since Draw uses it without a null check.
        /// </summary>
        public Texture? texture;

        public int drawOrder => 0;

        public void Draw(IGraphics graphics) => graphics.DrawTexture(texture!, new Rect(0, 0, 100, 100), new Rect(0, 0, 1, 1), Color.white);
    }
}
