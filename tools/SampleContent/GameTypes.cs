using System.Reflection;
using System.Runtime.Loader;

namespace SampleContent;

/// <summary>
/// The sample's modules loaded for a look at their types (the content check finds the components its templates
/// name), in a context of their own that is let go afterwards; the engine and the runtime are the tool's own.
/// </summary>
internal sealed class GameTypes : IDisposable
{
    private readonly ModuleContext context;
    private readonly Assembly[] modules;

    public GameTypes(params (string File, byte[] Bytes)[] moduleFiles)
    {
        context = new ModuleContext();
        try
        {
            modules = moduleFiles.Select(m => Load(m.File, m.Bytes)).ToArray();
        }
        catch
        {
            context.Unload();
            throw;
        }
    }

    /// <summary>A component type by its full name: the engine's, the runtime's or the game's.</summary>
    public Type? Find(string fullName)
    {
        if (BundleBuilder.SourceCheck.PlatformType(fullName) is { } platform)
            return platform;
        foreach (var module in modules)
        {
            try
            {
                if (module.GetType(fullName, throwOnError: false) is { } type)
                    return type;
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException)
            {
                // A type whose dependencies cannot load is no type a template can use.
            }
        }
        return null;
    }

    public void Dispose() => context.Unload();

    // A module the build cannot read fails the build with the others' mistakes, not as a crash of the tool.
    private Assembly Load(string file, byte[] bytes)
    {
        try
        {
            return context.LoadBytes(bytes);
        }
        catch (BadImageFormatException e)
        {
            throw new FormatException($"The sample module '{file}' is no assembly: {e.Message}", e);
        }
    }

    private sealed class ModuleContext : AssemblyLoadContext
    {
        public ModuleContext() : base("SampleContentCheck", isCollectible: true)
        {
        }

        public Assembly LoadBytes(byte[] bytes) => LoadFromStream(new MemoryStream(bytes, writable: false));

        // Every module is loaded up front, so one names another by its assembly name; the rest is the tool's own.
        protected override Assembly? Load(AssemblyName assemblyName) =>
            Assemblies.FirstOrDefault(a => a.GetName().Name == assemblyName.Name);
    }
}
