using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Orin;

namespace RuntimeTests.Foundation.EngineUtils.Reflect;

/// <summary>The late-types fixture, loaded from its bytes once per test run, the way downloaded game code arrives.</summary>
internal static class LateTypes
{
    public const string SpinnerName = "LateTypes.Spinner";

    private static readonly Lazy<(Assembly Assembly, bool UnknownBeforeRefresh)> loaded = new(Load);

    public static Assembly Assembly => loaded.Value.Assembly;

    /// <summary>Whether the registry, built before the load, did not know the fixture's types until refreshed.</summary>
    public static bool UnknownBeforeRefresh => loaded.Value.UnknownBeforeRefresh;

    private static (Assembly, bool) Load()
    {
        RuntimeHelpers.RunClassConstructor(typeof(ReflectHelper).TypeHandle);
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "late", "Fixtures.LateTypes.dll"));
        var assembly = Assembly.Load(bytes);
        return (assembly, ReflectHelper.GetType(SpinnerName) == null);
    }
}
