/*
 * Builds the input the asset tests feed to the engine: PNG and WAV bytes, files in a throwaway
 * folder, and two types with fields of many kinds. The image helpers fill a Texture2D and encode
 * it, so nothing is read from disk. A TempFolder makes its directory on construction, takes files
 * through Write and removes the whole tree on Dispose, so hold it in a using. GameSettings and
 * Holder count their Awake calls, which lets a test see whether and how often an instance woke.
 */
using System.Text;

namespace Engine.Tests.Assets;

/// <summary>Source assets made at test time: images, sounds, folders.</summary>
internal static class TestAssets
{
    /// <summary>A PNG whose pixel (x, y) (origin bottom-left) is (x*16, y*16, 0, 255).</summary>
    public static byte[] GradientPng(int width, int height)
    {
        // The byte casts wrap, so the gradient repeats every 16 pixels: x = 15 gives 240, but x =
        // 16 gives 256, which becomes 0.
        var t = new Texture2D(width, height, TextureFormat.RGBA32, false);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 16), (byte)(y * 16), 0, 255));
        return t.EncodeToPNG();
    }

    public static byte[] SolidPng(int width, int height, Color32 color)
    {
        var t = new Texture2D(width, height, TextureFormat.RGBA32, false);
        t.SetPixels32(Enumerable.Repeat(color, width * height).ToArray());
        return t.EncodeToPNG();
    }

    /// <summary>A mono 16-bit PCM WAV file of <paramref name="samples"/> samples.</summary>
    public static byte[] Wav(int samples, int frequency = 8000) =>
        TestPeers.WavFile.Mono16(samples, frequency, i => (short)(i % 100 * 300));

    public sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// Property initializers run before the constructor body, so Path is already set here
        /// although it is declared below.
        /// </summary>
        public TempFolder() => Directory.CreateDirectory(Path);

        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "assets-test-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The relative path may name subfolders, which are made on the way; an existing file is
        /// overwritten. The full path is returned.
        /// </summary>
        public string Write(string relative, byte[] bytes)
        {
            var full = System.IO.Path.Combine(Path, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            return full;
        }

        /// <summary>
        /// GetBytes adds no byte order mark, so the file holds just the text.
        /// </summary>
        public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

        public void Dispose()
        {
            // Clean-up must not fail a test: a file still open, or a folder already gone, raises
            // an IOException and is ignored.
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>A data-asset type of the tests.</summary>
public sealed class GameSettings : ScriptableObject
{
    public enum Mode { Off, Landscape, Portrait }

    public string domain = string.Empty;
    public int channelId;
    public bool isLandscape;
    public Mode mode;
    public Vector2 offset;
    public List<Entry> entries = new();
    public Texture2D? icon;
    /// <summary>
    /// Private, so only the attribute marks it for serialization; tests reach it through Secret and
    /// SetSecret.
    /// </summary>
    [SerializeField] private string secret = "none";
    /// <summary>
    /// Kept out of serialization, so the count belongs to this instance and not to the saved asset.
    /// </summary>
    [NonSerialized] public int awakeCount;

    public string Secret => secret;

    public void SetSecret(string value) => secret = value;

    protected override void Awake() => awakeCount++;

    [Serializable]
    public sealed class Entry
    {
        public string key = string.Empty;
        public float value;
    }
}

/// <summary>A component of the tests' templates.</summary>
public sealed class Holder : MonoBehaviour
{
    public Texture2D? texture;
    public Sprite? sprite;
    public Material? material;
    public GameObject? target;
    public Holder? other;
    public int count;
    public Vector3 offset;
    public List<string> tags = new();
    public int awakes;

    protected override void Awake() => awakes++;
}
