using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// Runs downloaded code. Supplementary modules register by name from their bytes and resolve as the game module's
/// dependencies; the game module loads from its bytes, after which templates and data assets resolve its types.
/// Every module of a run lives in one load context that is never unloaded. The engine, the runtime and the framework
/// always come from the platform itself: a module of such a name only describes code that is already there.
/// </summary>
public static class CodeInterpreter
{
    private static readonly object Gate = new();
    private static readonly Lazy<HashSet<string>> PlatformNames = new(ReadPlatformNames);
    private static GameCodeContext? context;

    static CodeInterpreter() => TypeResolver.Counts = IsCurrent;

    /// <summary>The game module loaded in this run, or null.</summary>
    public static Assembly? GameModule { get; private set; }

    /// <summary>
    /// Registers the supplementary module <paramref name="name"/> (a label for messages; the module is found by its
    /// own assembly name). Both modes register the same way here: nothing is compiled ahead of time.
    /// </summary>
    public static SupplementaryLoadResult LoadSupplementaryMetadata(string name, byte[] bytes, SupplementaryMetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        string? assemblyName = AssemblyNameOf(bytes);
        if (assemblyName == null)
            return SupplementaryLoadResult.BadImage;
        if (ComesFromPlatform(assemblyName))
            return SupplementaryLoadResult.Ok;
        return Context.Register(assemblyName, bytes) ? SupplementaryLoadResult.Ok : SupplementaryLoadResult.AlreadyLoaded;
    }

    /// <summary>
    /// Loads the game module from <paramref name="bytes"/>. Bytes that are no assembly throw
    /// <see cref="BadImageFormatException"/>; a module named as a platform assembly, or loaded twice, throws
    /// <see cref="FileLoadException"/>.
    /// </summary>
    public static Assembly LoadGameModule(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string name = AssemblyNameOf(bytes) ?? throw new BadImageFormatException("The game module is not a .NET assembly.");
        if (ComesFromPlatform(name))
            throw new FileLoadException($"The game module may not be named '{name}': the platform has an assembly of that name.");
        var assembly = Context.LoadModule(bytes);
        GameModule = assembly;
        return assembly;
    }

    /// <summary>
    /// Whether types of <paramref name="assembly"/> count now: the platform's and this run's game code do; code of an
    /// earlier run does not, nor code a tool loaded into a context of its own only to look at it.
    /// </summary>
    internal static bool IsCurrent(Assembly assembly) => AssemblyLoadContext.GetLoadContext(assembly) switch
    {
        GameCodeContext owner => ReferenceEquals(owner, context),
        { IsCollectible: true } => false,
        _ => true,
    };

    internal static bool ComesFromPlatform(string assemblyName) =>
        PlatformNames.Value.Contains(assemblyName) ||
        AssemblyLoadContext.Default.Assemblies.Any(a => string.Equals(a.GetName().Name, assemblyName, StringComparison.OrdinalIgnoreCase));

    /// <summary>Forgets this run's code: the next module loads into a fresh context, and no template sees the old one.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            context = null;
            GameModule = null;
        }
        TypeResolver.Forget();
    }

    private static GameCodeContext Context
    {
        get
        {
            lock (Gate)
                return context ??= new GameCodeContext();
        }
    }

    private static string? AssemblyNameOf(byte[] bytes)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata)
                return null;
            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
                return null;
            string name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            return name.Length == 0 ? null : name;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static HashSet<string> ReadPlatformNames()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "Engine", "Runtime" };
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string paths)
        {
            foreach (var path in paths.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                names.Add(Path.GetFileNameWithoutExtension(path));
        }
        return names;
    }
}
