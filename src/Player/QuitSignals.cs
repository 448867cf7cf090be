using System.Runtime.InteropServices;
using Engine;

namespace Player;

/// <summary>
/// Ctrl-C and SIGTERM end the frame loop as a quit does, so the window closes and the stored settings are saved
/// before the process ends; a second signal ends the process at once, for a loop that no longer turns.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly Thread installer;
    private PosixSignalRegistration[] registrations = [];
    private int received;

    // The runtime's signal handling takes a few milliseconds to set up, which the start need not wait for: until
    // then a signal ends the process as it would without a handler, before anything has been stored.
    private QuitSignals()
    {
        installer = new Thread(() => registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)])
        {
            IsBackground = true,
            Name = "quit signals",
        };
        installer.Start();
    }

    public static QuitSignals Install() => new();

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
            return;
        context.Cancel = true;
        Application.Quit();
    }

    public void Dispose()
    {
        installer.Join();
        foreach (var registration in registrations)
            registration.Dispose();
    }
}
