using TestPeers;

namespace RuntimeTests.Packages.Download;

/// <summary>A temporary folder, a fault server on 127.0.0.1 and a headless engine for each test, removed after it.</summary>
public abstract class LoopbackDownloadTests : IDisposable
{
    private protected readonly TempDir dir = new();
    private protected readonly FaultServer server = FaultServer.Start();
    private protected readonly HeadlessEngine engine = new();

    public virtual void Dispose()
    {
        engine.Dispose();
        server.Dispose();
        dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
