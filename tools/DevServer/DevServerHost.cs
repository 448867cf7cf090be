using SampleContent;
using StandIns;

namespace DevServer;

/// <summary>
/// The local development server: nginx serving a content build, the SDK backend stand-in answering the default
/// channel's init and channel-extra requests with this content server's root and version, and an analytics collector
/// taking the SDK's events. All on 127.0.0.1; <see cref="Dispose"/> stops them.
/// </summary>
public sealed class DevServerHost : IDisposable
{
    private readonly SdkBackendStandIn backend;
    private readonly AnalyticsCollectorStandIn collector;
    private int disposed;

    private DevServerHost(DevServerOptions options)
    {
        Content = ContentInfo.Read(options.ContentFolder);
        Directory.CreateDirectory(options.RunFolder);
        Nginx = DevNginx.Start(ContentInfo.ServedFolder(options.ContentFolder), options.RunFolder, options.NginxPort, options.EndNginxWithStarter);
        try
        {
            backend = SdkBackendStandIn.Start(options.SdkPort);
            SdkRoutes.Install(backend, CdnRoot, Content.Version, options.DebugModel);
            collector = AnalyticsCollectorStandIn.Start();
        }
        catch
        {
            backend?.Dispose();
            Nginx.Dispose();
            throw;
        }
    }

    public static DevServerHost Start(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new DevServerHost(options);
    }

    public ContentInfo Content { get; }

    public DevNginx Nginx { get; }

    /// <summary>The content root the channel extra data names, "http://127.0.0.1:port/".</summary>
    public string CdnRoot => Nginx.RootUrl;

    /// <summary>The SDK backend, "http://127.0.0.1:port": the SDK settings asset's domain.</summary>
    public string SdkBaseUrl => backend.BaseUrl;

    public int SdkPort => backend.Port;

    public string InitUrl => backend.Url(SdkRoutes.InitPath);

    /// <summary>The analytics collector's address, the SDK settings asset's analytics server.</summary>
    public string AnalyticsUrl => collector.ServerUrl;

    /// <summary>The backend's recorded requests, for a look at what the player asked.</summary>
    public SdkBackendStandIn Backend => backend;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        try
        {
            collector?.Dispose();
            backend?.Dispose();
        }
        finally
        {
            Nginx.Dispose();
        }
    }
}
