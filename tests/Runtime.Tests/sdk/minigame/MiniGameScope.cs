using Engine;
using VoVi.Orin.SDK;
using VoVi.Orin.SDK.Moudles;
using Touch = VoVi.Orin.SDK.Moudles.Touch;

namespace RuntimeTests.Sdk.MiniGame;

/// <summary>
/// An SDK tools scope whose mini-game bus, router slots, module statics and game-facing objects start as a fresh
/// run has them, and are put back after the test. <see cref="Bus"/> initialises the bus with the system's finder, or
/// with one that gives <see cref="ProbeBasic"/> (extra probe interfaces) in place of the Basic adapter.
/// </summary>
public class MiniGameScope : SdkToolsScope
{
    private static readonly List<string> DefaultShareList = [.. LaunchDefine.WXShareImgConfig.list];

    public MiniGameScope() => ResetMiniGame();

    /// <summary>Initialises the bus; with <paramref name="probe"/> the Basic module is a <see cref="ProbeBasic"/>.</summary>
    public void Bus(string? config = null, bool probe = true) =>
        SDKManager.Initialize(config, probe ? ProbeFinder : ZarnSDKRegister.ModuleFinder);

    public static SdkModudle? ProbeFinder(string name) => name == "Basic" ? new ProbeBasic() : ZarnSDKRegister.ModuleFinder(name);

    public static ProbeBasic Probe => (ProbeBasic)SDKManager.Basic!;

    /// <summary>Console lines of one kind containing <paramref name="fragment"/>.</summary>
    public int Count(string fragment, LogType type) => Console.Lines.Count(l => l.Type == type && l.Message.Contains(fragment, StringComparison.Ordinal));

    public override void Dispose()
    {
        base.Dispose();
        ResetMiniGame();
    }

    /// <summary>The bus, router slots, module statics and game-facing objects as a fresh run has them.</summary>
    public static void ResetMiniGame()
    {
        SDKManager.Reset();
        QZZarnSDKListener.ResetSlots();
        Basic.ResetStatics();
        Touch.ResetStatics();
        SDKManagerExtend.Reset();
        SDKInterface.Reset();
        SdkModudle.ResetActivity();
        LaunchDefine.WXShareImgConfig.list = [.. DefaultShareList];
    }
}
