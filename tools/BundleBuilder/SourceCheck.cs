using Engine;

namespace BundleBuilder;

/// <summary>
/// Checks content sources before a build, naming each mistake as "FILE:LINE:COLUMN: what" with 1-based positions:
/// a JSON-written file (template, data asset, material, import settings) that is no valid JSON, and in a template
/// an unknown component type, a name that is no saved field of its type, or a <c>$ref</c> that finds nothing.
/// </summary>
public static class SourceCheck
{
    /// <summary>
    /// The mistakes in <paramref name="file"/>, named by the path as given. <paramref name="findType"/> finds a
    /// component type by its full name (the game's code as well as the engine's); other files than JSON pass.
    /// </summary>
    public static IReadOnlyList<string> Check(string file, Func<string, Type?> findType) => TemplateCheck.CheckSource(file, findType);

    /// <summary>A type of the engine or the runtime by its full name: what a template names besides the game's code.</summary>
    public static Type? PlatformType(string fullName) =>
        typeof(Component).Assembly.GetType(fullName, throwOnError: false) ?? typeof(XOrinCore.AbManager).Assembly.GetType(fullName, throwOnError: false);
}
