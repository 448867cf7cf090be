using System.Runtime.InteropServices;

namespace TestPeers;

/// <summary>The process's file-creation mask, set for the length of a test and put back after it (Linux only).</summary>
public sealed class ProcessUmask : IDisposable
{
    private readonly uint previous;

    private ProcessUmask(uint mask) => previous = umask(mask);

    /// <summary>Sets the mask (e.g. 0 so that every new file and folder starts open to everyone) until disposed.</summary>
    public static ProcessUmask Set(uint mask) => new(mask);

    public void Dispose() => umask(previous);

    [DllImport("libc")]
    private static extern uint umask(uint mask);
}
