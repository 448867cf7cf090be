using System.Xml.Linq;

namespace Architecture.Tests;

/// <summary>
/// What the project files point at. The layers of src/ are one way (the engine, the runtime on it, the player on
/// both): a project of src/ points only into its own folder and at the projects of the layers below it, never at a
/// tool, a sample, a test or a benchmark. A project of tools/ or bench/ never points into tests/. Only the projects of
/// tests/ see internals.
/// </summary>
public static class ProjectFiles
{
    /// <summary>The layers of src/, lowest first.</summary>
    public static readonly string[] Layers = ["src/Engine", "src/Runtime", "src/Player"];

    // The items whose Include is a path, and the element that holds an assembly's path.
    private static readonly string[] PathItems = ["ProjectReference", "Reference", "Compile", "None", "Content", "EmbeddedResource", "Analyzer"];

    /// <summary>Every project file under <paramref name="folder"/> (repository-relative, "/" separated).</summary>
    public static IReadOnlyList<string> Under(string repositoryRoot, string folder) =>
        Directory.EnumerateFiles(Path.Combine(repositoryRoot, folder), "*.csproj", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(repositoryRoot, p).Replace('\\', '/'))
            .Where(p => !p.Contains("/obj/", StringComparison.Ordinal) && !p.Contains("/bin/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>What a project points at: (kind, repository-relative target) for each path item and import.</summary>
    public static IEnumerable<(string Kind, string Target)> Targets(string projectPath, string xml)
    {
        string folder = Path.GetDirectoryName(projectPath)!.Replace('\\', '/');
        var document = XDocument.Parse(xml);
        foreach (var element in document.Descendants())
        {
            string kind = element.Name.LocalName;
            string? raw = kind switch
            {
                "Import" => (string?)element.Attribute("Project"),
                "HintPath" => element.Value,
                _ when PathItems.Contains(kind) => (string?)element.Attribute("Include"),
                _ => null,
            };
            if (string.IsNullOrWhiteSpace(raw))
                continue;
            foreach (string one in raw.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                yield return (kind, Resolve(folder, one));
        }
    }

    /// <summary>The targets <paramref name="projectPath"/> may not point at, described.</summary>
    public static IReadOnlyList<string> Violations(string projectPath, string xml)
    {
        string folder = Path.GetDirectoryName(projectPath)!.Replace('\\', '/');
        int layer = Array.FindIndex(Layers, l => Inside(folder, l));
        var found = new List<string>();
        foreach (var (kind, target) in Targets(projectPath, xml))
        {
            bool allowed;
            if (Inside(target, folder))
                allowed = true;
            else if (layer >= 0)
                allowed = kind == "ProjectReference" && Layers.Take(layer).Any(lower => Inside(target, lower));
            else if (Inside(folder, "tools") || Inside(folder, "bench"))
                allowed = !Inside(target, "tests");
            else
                allowed = true;
            if (!allowed)
                found.Add($"{projectPath}: {kind} {target}");
        }
        return found;
    }

    /// <summary>The assemblies <paramref name="xml"/> shows its internals to that are not among <paramref name="testAssemblies"/>.</summary>
    public static IReadOnlyList<string> InternalsShownOutsideTests(string projectPath, string xml, IReadOnlyCollection<string> testAssemblies) =>
        XDocument.Parse(xml).Descendants("InternalsVisibleTo")
            .Select(e => (string?)e.Attribute("Include") ?? string.Empty)
            .Where(name => !testAssemblies.Contains(name))
            .Select(name => $"{projectPath}: InternalsVisibleTo {name}")
            .ToArray();

    /// <summary>The assembly names of the projects under tests/.</summary>
    public static IReadOnlyList<string> TestAssemblies(string repositoryRoot) =>
        Under(repositoryRoot, "tests")
            .Select(p => (string?)XDocument.Parse(File.ReadAllText(Path.Combine(repositoryRoot, p))).Descendants("AssemblyName").FirstOrDefault()
                ?? Path.GetFileNameWithoutExtension(p))
            .ToArray();

    private static bool Inside(string path, string folder) =>
        path == folder || path.StartsWith(folder + "/", StringComparison.Ordinal);

    // A repository-relative path; the wildcard part of a pattern is cut off, the folder it starts from kept.
    private static string Resolve(string projectFolder, string include)
    {
        string path = include.Replace('\\', '/')
            .Replace("$(MSBuildThisFileDirectory)", projectFolder + "/", StringComparison.Ordinal)
            .Replace("$(MSBuildProjectDirectory)", projectFolder, StringComparison.Ordinal);
        int wildcard = path.IndexOfAny(['*', '?']);
        if (wildcard >= 0)
            path = path[..wildcard];
        if (!path.StartsWith(projectFolder + "/", StringComparison.Ordinal) && path != projectFolder)
            path = projectFolder + "/" + path;
        // Normalised against a stand-in root, so that "../" climbs within the repository.
        const string root = "/repository";
        string full = Path.GetFullPath(Path.Combine(root, path));
        return Path.GetRelativePath(root, full).Replace('\\', '/').TrimEnd('/');
    }
}
