using Engine;

namespace Bench;

/// <summary>A headless engine over a fresh temporary data folder; disposing it stops the engine and removes the folder.</summary>
internal sealed class HeadlessBench : IDisposable
{
    private readonly string root;

    /// <param name="name">Part of the folder's name, telling whose it is.</param>
    public HeadlessBench(string name)
    {
        root = FolderFor(name);
        Engine = EngineHost.StartHeadless(new EngineOptions { DataRoot = root });
    }

    public HeadlessBench(string name, int width, int height)
    {
        root = FolderFor(name);
        Engine = EngineHost.StartHeadless(new EngineOptions { DataRoot = root, Width = width, Height = height });
    }

    public EngineHost Engine { get; }

    public void Dispose()
    {
        Engine.Dispose();
        Directory.Delete(root, true);
    }

    private static string FolderFor(string name) => Path.Combine(Path.GetTempPath(), "bench-" + name + "-" + Guid.NewGuid().ToString("N"));
}
