namespace VoVi.Orin.SDK.Moudles;

/// <summary>The module finder of this system: each module name gives a new adapter onto the SDK layer.</summary>
public class ZarnSDKRegister
{
    /// <summary>The adapter of <paramref name="modleName"/> (exact, case-sensitive), or null for any other name.</summary>
    public static SdkModudle? ModuleFinder(string modleName) => modleName switch
    {
        "Basic" => new ZarnBasic(),
        "Touch" => new ZarnTouch(),
        "Account" => new ZarnAccount(),
        "Advertising" => new ZarnAdvertising(),
        "Product" => new ZarnProduct(),
        "Server" => new ZarnService(),
        "Native" => new ZarnNative(),
        "Notice" => new ZarnNotice(),
        "Share" => new ZarnShare(),
        "Subscribe" => new ZarnSubscribe(),
        "GameRecode" => new ZarnGameRecode(),
        "FileSystem" => new ZarnFileSystem(),
        "Render" => new ZarnRender(),
        _ => null,
    };
}
