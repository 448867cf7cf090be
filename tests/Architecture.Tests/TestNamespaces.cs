using System.Xml.Linq;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Architecture.Tests;

/// <summary>
/// How a test file's namespace is named: the project's root namespace, then one PascalCase segment per folder below
/// the project, spelling the folder's name ("sdk_backend/http" is "SdkBackend.Http"; where a folder's name has no
/// word breaks, the capitals are the author's: "minigame" is "MiniGame"). A folder named like a type that tests use
/// (<see cref="HiddenTypeNames"/>) adds no segment: its namespace would hide that type from every file in and under
/// the parent namespace.
/// </summary>
public static class TestNamespaces
{
    public static readonly string[] HiddenTypeNames = ["Console", "Math", "Profiler", "Text"];

    /// <summary>The test projects (named "*.Tests") with their root namespaces.</summary>
    public static IReadOnlyList<(string Folder, string RootNamespace)> Projects(string repositoryRoot) =>
        Directory.GetDirectories(Path.Combine(repositoryRoot, "tests"), "*.Tests")
            .Order(StringComparer.Ordinal)
            .Select(dir =>
            {
                string name = Path.GetFileName(dir);
                var project = XDocument.Load(Path.Combine(dir, name + ".csproj"));
                string root = project.Descendants("RootNamespace").Select(e => e.Value).FirstOrDefault() ?? name;
                return ("tests/" + name, root);
            })
            .ToArray();

    /// <summary>Why <paramref name="ns"/> does not fit a file in <paramref name="folder"/> (below the project), or null when it does.</summary>
    public static string? Mismatch(string rootNamespace, string folder, string ns)
    {
        var folders = folder.Split('/', StringSplitOptions.RemoveEmptyEntries)
            .Where(f => !HiddenTypeNames.Contains(f.Replace("_", ""), StringComparer.OrdinalIgnoreCase))
            .ToArray();
        string expected = string.Join(".", [rootNamespace, .. folders.Select(Pascal)]);
        if (ns != rootNamespace && !ns.StartsWith(rootNamespace + ".", StringComparison.Ordinal))
            return $"'{ns}' does not start with the project's root namespace '{rootNamespace}'";
        var segments = ns == rootNamespace ? [] : ns[(rootNamespace.Length + 1)..].Split('.');
        if (segments.Length != folders.Length)
            return $"'{ns}' does not mirror the folders: {expected}";
        for (int i = 0; i < segments.Length; i++)
        {
            if (!Spells(segments[i], folders[i]))
                return $"'{segments[i]}' in '{ns}' is not folder '{folders[i]}' in PascalCase";
        }
        return null;
    }

    /// <summary>The namespaces a source declares, and whether it declares a type outside any namespace.</summary>
    public static (IReadOnlyList<string> Namespaces, bool GlobalTypes) Declared(string source)
    {
        var root = CSharpSyntaxTree.ParseText(source).GetCompilationUnitRoot();
        var namespaces = root.DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().Select(n => n.Name.ToString()).ToArray();
        return (namespaces, root.Members.OfType<BaseTypeDeclarationSyntax>().Any() || root.Members.OfType<DelegateDeclarationSyntax>().Any());
    }

    private static string Pascal(string folder) =>
        string.Concat(folder.Split('_', StringSplitOptions.RemoveEmptyEntries).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));

    // "SdkBackend" spells "sdk_backend": the same letters, a capital first and after every underscore, no underscore.
    private static bool Spells(string segment, string folder)
    {
        string letters = folder.Replace("_", "");
        if (segment.Contains('_') || !segment.Equals(letters, StringComparison.OrdinalIgnoreCase) || !char.IsUpper(segment[0]))
            return false;
        int at = 0;
        foreach (string word in folder.Split('_'))
        {
            if (word.Length > 0 && !char.IsUpper(segment[at]) && char.IsLetter(segment[at]))
                return false;
            at += word.Length;
        }
        return true;
    }
}
