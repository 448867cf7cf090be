using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// Finds types by full name among every assembly loaded now, so data written before some code was loaded (templates,
/// data assets) resolves against that code once it is; downloaded code of an earlier run no longer counts, nor code a
/// tool loaded into a collectible context only to look at it (<see cref="Counts"/>). Only hits are cached.
/// </summary>
internal static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether the types of an assembly count now: the code interpreter sets its own test when it is first used (it
    /// knows which context of downloaded code is this run's); until then every assembly counts but a collectible one.
    /// </summary>
    internal static Func<Assembly, bool> Counts { get; set; } =
        static assembly => AssemblyLoadContext.GetLoadContext(assembly) is not { IsCollectible: true };

    public static Type? Find(string? fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName))
            return null;
        if (Cache.TryGetValue(fullName, out var cached))
            return cached;
        Type? found = null;
        // "Namespace.Type, Assembly" names go to the runtime first; plain full names search every assembly.
        if (fullName.Contains(','))
        {
            try { found = Type.GetType(fullName, throwOnError: false); }
            catch (Exception) { found = null; }
            fullName = fullName[..fullName.IndexOf(',')].Trim();
        }
        if (found == null)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic || !Counts(assembly))
                    continue;
                try
                {
                    found = assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException)
                {
                    found = null;
                }
                if (found != null)
                    break;
            }
        }
        if (found != null)
            Cache[fullName] = found;
        return found;
    }

    /// <summary>Drops every cached hit, when the code they came from is let go.</summary>
    internal static void Forget() => Cache.Clear();

    /// <summary>The name written for a type: its full name (nested types with '+').</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;
}
