/*
 * Gives the image cache tests an engine, an empty cache folder under its root, and helpers to make
 * PNGs, request images and wait for them. The texture manager is static, so it is reset both
 * before and after each use.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Resources.ImageCache;

/// <summary>A headless engine with a fresh image cache in its own folder; everything is reset on dispose.</summary>
internal sealed class ImageFixture : IDisposable
{
    public ImageFixture()
    {
        NetworkTextureManager.Reset();
        Engine = new HeadlessEngine();
        CacheDir = Path.Combine(Engine.Root, "images");
        Directory.CreateDirectory(CacheDir);
        // Set after the reset, so the folder chosen here is the one in force.
        NetworkTextureManager.CacheDir = CacheDir;
    }

    public HeadlessEngine Engine { get; }

    public string CacheDir { get; }

    public string FileOf(string url) => Path.Combine(CacheDir, NetworkTextureManager.URLToShortName(url) + ".cache");

    public static byte[] Png(int w, int h, Color32 fill)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var px = new Color32[w * h];
        Array.Fill(px, fill);
        t.SetPixels32(px);
        return t.EncodeToPNG();
    }

    /// <summary>Asks for an image and records what its callback got.</summary>
    public Answer Load(string url, int width = 0, int height = 0, bool match = false)
    {
        var answer = new Answer();
        // The callback may run inside this call, before ShortName is filled in. Passing
        // answer.Receive again later gives an equal delegate, which lets a test unload exactly
        // this caller.
        answer.ShortName = NetworkTextureManager.LoadRemoteTexture(url, width, height, match, answer.Receive);
        return answer;
    }

    public void Wait(Func<bool> done, double seconds = 10) => Assert.True(Engine.StepUntil(done, seconds), "timed out waiting");

    public void Dispose()
    {
        NetworkTextureManager.Reset();
        Engine.Dispose();
    }

    internal sealed class Answer
    {
        public string ShortName = "";
        /// <summary>
        /// Tells an answer of null from no answer yet, since Texture is null in both cases.
        /// </summary>
        public int Calls;
        public Texture2D? Texture;

        public void Receive(Texture2D? texture)
        {
            Calls++;
            Texture = texture;
        }
    }
}
