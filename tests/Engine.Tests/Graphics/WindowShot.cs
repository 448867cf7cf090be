using StbImageSharp;

namespace Engine.Tests.Graphics;

/// <summary>Screenshots of a window engine, read back as RGB by pixel (x right, y down from the top).</summary>
internal static class WindowShot
{
    /// <summary>Runs two frames with a screenshot requested and returns a reader of its pixels.</summary>
    public static Func<int, int, (int, int, int)> Take(EngineHost host, string path)
    {
        host.Backend.RequestScreenshot(path);
        host.Step();
        host.Step();
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        return (x, y) =>
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        };
    }
}
