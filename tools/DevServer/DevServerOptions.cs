namespace DevServer;

/// <summary>How to start the development server.</summary>
public sealed class DevServerOptions
{
    /// <summary>A content build's folder: "content.json" and the served "www/".</summary>
    public required string ContentFolder { get; init; }

    /// <summary>Where the server keeps its state, the player's settings and nginx's files and logs.</summary>
    public required string RunFolder { get; init; }

    /// <summary>nginx's port; 0 takes a free one.</summary>
    public int NginxPort { get; init; }

    /// <summary>The SDK backend's port; 0 takes a free one.</summary>
    public int SdkPort { get; init; }

    /// <summary>The "debug" value of the channel extra data: the SDK's debug model.</summary>
    public bool DebugModel { get; init; }

    /// <summary>nginx ends with the thread that starts the server: set for a program's main thread only.</summary>
    public bool EndNginxWithStarter { get; init; }
}
