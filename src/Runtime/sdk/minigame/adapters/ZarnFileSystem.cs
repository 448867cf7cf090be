using Engine;

namespace VoVi.Orin.SDK.Moudles;

/// <summary>The file module as it is: the engine's files under the persistent data folder.</summary>
public class ZarnFileSystem : VoVi.Orin.SDK.Modules.FileSystem
{
    protected internal override void Initialize() => CacheDir = Application.persistentDataPath;
}
