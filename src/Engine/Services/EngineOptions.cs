namespace Engine;

/// <summary>How the engine starts: identity, folders, window and frame settings.</summary>
public sealed class EngineOptions
{
    public string ProductName { get; init; } = "GameClient";
    public string CompanyName { get; init; } = "GameClient";
    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "com.gameclient.launcher";

    /// <summary>Root of the persistent, temporary and data folders; by default a folder per product in the user's data directory.</summary>
    public string? DataRoot { get; init; }

    /// <summary>The shipped-assets folder; by default "StreamingAssets" beside the program.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The folder of built-in resources; by default "Resources" beside the program.</summary>
    public string? ResourcesPath { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "GameClient";
    public int TargetFrameRate { get; init; } = 60;
    public bool IsEditor { get; init; }

    /// <summary>Seconds each headless <see cref="EngineHost.Step()"/> advances the clock.</summary>
    public double HeadlessFrameTime { get; init; } = 1d / 60d;

    /// <summary>Replaces the detected system language (tests, kiosk set-ups).</summary>
    public SystemLanguage? SystemLanguage { get; init; }

    /// <summary>Replaces the detected network reachability.</summary>
    public NetworkReachability? Reachability { get; init; }

    /// <summary>Replaces the platform the application reports (tests of a mobile platform's branches).</summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>Replaces the safe area, in screen pixels (origin bottom-left), which is otherwise the whole window.</summary>
    public Rect? SafeArea { get; init; }
}
