using Engine;
using VoVi.Orin.SDK;
using VoVi.Orin.SDK.Moudles;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>
/// An SDK tools scope for the mini-game bus. <see cref="Bus"/> initialises the bus with the system's finder, or
/// with one that gives <see cref="ProbeBasic"/> (extra probe interfaces) in place of the Basic adapter.
/// </summary>
public class MiniGameScope : SdkToolsScope
{
    /// <summary>Initialises the bus; with <paramref name="probe"/> the Basic module is a <see cref="ProbeBasic"/>.</summary>
    public void Bus(string? config = null, bool probe = true) =>
        SDKManager.Initialize(config, probe ? ProbeFinder : ZarnSDKRegister.ModuleFinder);

    public static SdkModudle? ProbeFinder(string name) => name == "Basic" ? new ProbeBasic() : ZarnSDKRegister.ModuleFinder(name);

    public static ProbeBasic Probe => (ProbeBasic)SDKManager.Basic!;

    /// <summary>Console lines of one kind containing <paramref name="fragment"/>.</summary>
    public int Count(string fragment, LogType type) => Console.Lines.Count(l => l.Type == type && l.Message.Contains(fragment, StringComparison.Ordinal));
}
