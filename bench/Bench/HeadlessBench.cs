using Engine;

namespace Bench;

/// <summary>
/// A headless engine over a temporary data folder; disposing it stops the engine and removes the folder (one it made).
/// Secrets it seals stay under that folder, never in the user's configuration folder.
/// </summary>
internal sealed class HeadlessBench : IDisposable
{
    private readonly string root;
    private readonly bool ownsRoot;
    private readonly string? secureFolder;

    /// <param name="name">Part of the folder's name, telling whose it is.</param>
    public HeadlessBench(string name) : this(name, 1280, 720)
    {
    }

    public HeadlessBench(string name, int width, int height)
    {
        root = FolderFor(name);
        ownsRoot = true;
        Engine = EngineHost.StartHeadless(new EngineOptions { DataRoot = root, Width = width, Height = height });
        secureFolder = KeepSecrets(root);
    }

    /// <summary>
    /// An engine over <paramref name="dataRoot"/>, which is left in place, as the tests start one: a fixed language
    /// and network, shipped assets and built-in resources under the folder unless <paramref name="options"/> name them.
    /// </summary>
    public HeadlessBench(string dataRoot, EngineOptions? options)
    {
        root = dataRoot;
        Directory.CreateDirectory(root);
        var o = options ?? new EngineOptions();
        Engine = EngineHost.StartHeadless(new EngineOptions
        {
            DataRoot = root,
            IsEditor = o.IsEditor,
            StreamingAssetsPath = o.StreamingAssetsPath ?? Path.Combine(root, "StreamingAssets"),
            ResourcesPath = o.ResourcesPath ?? Path.Combine(root, "Resources"),
            SystemLanguage = SystemLanguage.ChineseSimplified,
            Reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        });
        secureFolder = KeepSecrets(root);
    }

    public EngineHost Engine { get; }

    public void Step() => Engine.Step(1d / 60d);

    public void Dispose()
    {
        Engine.Dispose();
        SecureStore.Folder = secureFolder;
        if (ownsRoot)
            Directory.Delete(root, true);
    }

    private static string? KeepSecrets(string root)
    {
        string? previous = SecureStore.Folder;
        SecureStore.Folder ??= Path.Combine(root, "config");
        return previous;
    }

    private static string FolderFor(string name) => Path.Combine(Path.GetTempPath(), "bench-" + name + "-" + Guid.NewGuid().ToString("N"));
}
