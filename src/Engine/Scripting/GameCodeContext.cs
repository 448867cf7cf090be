using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// The load context of downloaded code. A dependency resolves from the platform when the platform has it (the engine,
/// the runtime, the framework), else from the bytes of a registered supplementary module; it is never unloaded.
/// </summary>
internal sealed class GameCodeContext : AssemblyLoadContext
{
    private readonly object gate = new();
    private readonly Dictionary<string, byte[]> registered = new(StringComparer.OrdinalIgnoreCase);

    public GameCodeContext() : base("GameCode", isCollectible: false)
    {
    }

    /// <summary>Keeps <paramref name="bytes"/> for the module <paramref name="assemblyName"/>; false once it is loaded.</summary>
    public bool Register(string assemblyName, byte[] bytes)
    {
        lock (gate)
        {
            if (Loaded(assemblyName) != null)
                return false;
            registered[assemblyName] = bytes;
            return true;
        }
    }

    public Assembly LoadModule(byte[] bytes)
    {
        lock (gate)
            return LoadFromStream(new MemoryStream(bytes, writable: false));
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        string? name = assemblyName.Name;
        if (name == null || CodeInterpreter.ComesFromPlatform(name))
            return null;
        // Type loads may resolve on any thread; one module is loaded once.
        lock (gate)
        {
            if (Loaded(name) is { } done)
                return done;
            return registered.TryGetValue(name, out var bytes) ? LoadFromStream(new MemoryStream(bytes, writable: false)) : null;
        }
    }

    private Assembly? Loaded(string name) =>
        Assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
}
