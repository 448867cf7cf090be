using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Architecture.Tests;

/// <summary>
/// The runtime's sources, compiled here as the build compiles them (nothing is emitted) so that each name a file
/// writes resolves to the declaration it means; the folder of that declaration's file is the subsystem it belongs
/// to. Namespaces cannot tell: the runtime's namespaces cut across its folders. What counts is what a file names
/// (types, members, constructors, extension methods, aliases, <c>nameof</c>), not what flows through it unnamed
/// (a value of a type the file never writes), and not its doc comments.
/// </summary>
public sealed class RuntimeSources
{
    public const string Folder = "src/Runtime";

    // What the SDK's implicit usings give every file of the project.
    private static readonly string[] ImplicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    private static readonly CSharpParseOptions ParseOptions = new(LanguageVersion.Latest);

    private RuntimeSources(CSharpCompilation compilation) => Compilation = compilation;

    public CSharpCompilation Compilation { get; }

    /// <summary>The subsystem folders, as they lie under <see cref="Folder"/>.</summary>
    public static IReadOnlyList<string> Subsystems(string repositoryRoot) =>
        Directory.GetDirectories(Path.Combine(repositoryRoot, Folder))
            .Select(Path.GetFileName)
            .Where(name => name is not ("bin" or "obj") && Directory.EnumerateFiles(Path.Combine(repositoryRoot, Folder, name!), "*.cs", SearchOption.AllDirectories).Any())
            .Select(name => name!)
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>Every source of the runtime, against the engine and packages the test runs with.</summary>
    public static RuntimeSources Load(string repositoryRoot)
    {
        string folder = Path.Combine(repositoryRoot, Folder);
        var trees = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(repositoryRoot, path).Replace('\\', '/'))
            .Where(relative => !relative.Contains("/obj/", StringComparison.Ordinal) && !relative.Contains("/bin/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(relative => CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(repositoryRoot, relative)), ParseOptions, relative))
            .Append(CSharpSyntaxTree.ParseText(string.Concat(ImplicitUsings.Select(u => $"global using global::{u};\n")), ParseOptions, "GlobalUsings.g.cs"));
        var compilation = CSharpCompilation.Create("Runtime", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        return new RuntimeSources(compilation);
    }

    /// <summary>These sources with one more file at <paramref name="relativePath"/>.</summary>
    public (RuntimeSources Sources, SyntaxTree Added) With(string relativePath, string source)
    {
        var tree = CSharpSyntaxTree.ParseText(source, ParseOptions, relativePath);
        return (new RuntimeSources(Compilation.AddSyntaxTrees(tree)), tree);
    }

    /// <summary>
    /// The compiler's errors in <paramref name="tree"/> (every file when null): none, or some names did not resolve.
    /// The bodies that source generators write (regular expressions, native imports) are not generated here.
    /// </summary>
    public IReadOnlyList<Diagnostic> Errors(SyntaxTree? tree = null) =>
        (tree == null ? Compilation.GetDiagnostics() : Compilation.GetSemanticModel(tree).GetDiagnostics())
            .Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795")
            .ToArray();

    /// <summary>The subsystem of a file, "" for one outside every subsystem folder, null for one outside the runtime.</summary>
    public static string? SubsystemOf(string relativePath)
    {
        if (!relativePath.StartsWith(Folder + "/", StringComparison.Ordinal))
            return null;
        string rest = relativePath[(Folder.Length + 1)..];
        int slash = rest.IndexOf('/');
        return slash < 0 ? "" : rest[..slash];
    }

    /// <summary>The references from every file to other subsystems.</summary>
    public IReadOnlyList<SubsystemReference> CrossReferences()
    {
        var found = new ConcurrentBag<SubsystemReference>();
        Parallel.ForEach(Compilation.SyntaxTrees, tree =>
        {
            foreach (var reference in CrossReferences(tree))
                found.Add(reference);
        });
        return found.OrderBy(r => r.File, StringComparer.Ordinal).ThenBy(r => r.Line).ToArray();
    }

    /// <summary>The references from one file to other subsystems than its own.</summary>
    public IEnumerable<SubsystemReference> CrossReferences(SyntaxTree tree)
    {
        string? from = SubsystemOf(tree.FilePath);
        if (string.IsNullOrEmpty(from))
            yield break;
        var model = Compilation.GetSemanticModel(tree);
        foreach (var node in tree.GetRoot().DescendantNodes())
        {
            ISymbol? symbol = node switch
            {
                SimpleNameSyntax name => Bound(model.GetSymbolInfo(name)),
                ImplicitObjectCreationExpressionSyntax creation => Bound(model.GetSymbolInfo(creation)),
                _ => null,
            };
            if (symbol == null)
                continue;
            var homes = Homes(symbol);
            // Declared (also) here: a partial type one of whose parts lies in this subsystem, or a local declaration.
            if (homes.Count == 0 || homes.Contains(from))
                continue;
            int line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
            yield return new SubsystemReference(from, homes, tree.FilePath, line, symbol.ToDisplayString());
        }
    }

    private static ISymbol? Bound(SymbolInfo info) => info.Symbol ?? info.CandidateSymbols.FirstOrDefault();

    // The subsystems that declare what the symbol names; none for what lies outside the runtime's sources.
    private static IReadOnlyList<string> Homes(ISymbol symbol)
    {
        symbol = symbol switch
        {
            IAliasSymbol alias => alias.Target,
            IMethodSymbol { ReducedFrom: { } extension } => extension,
            _ => symbol,
        };
        symbol = symbol.OriginalDefinition;
        if (symbol is INamespaceSymbol or ILocalSymbol or IParameterSymbol or ITypeParameterSymbol or IRangeVariableSymbol
            or ILabelSymbol or IDiscardSymbol or IPreprocessingSymbol)
            return [];
        // An implicit constructor or accessor is declared where its type is.
        var declared = symbol.DeclaringSyntaxReferences;
        if (declared.IsEmpty && symbol.ContainingType != null)
            declared = symbol.ContainingType.OriginalDefinition.DeclaringSyntaxReferences;
        return declared
            .Select(d => SubsystemOf(d.SyntaxTree.FilePath))
            .Where(s => !string.IsNullOrEmpty(s))
            .Select(s => s!)
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    // The engine and the packages the runtime builds against: what this test process was given, less the runtime itself.
    private static IEnumerable<MetadataReference> References() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(path => Path.GetFileNameWithoutExtension(path) != "Runtime")
            .Select(path => MetadataReference.CreateFromFile(path));
}

/// <summary>
/// A name in a file of subsystem <see cref="From"/> that resolves to a declaration in <see cref="To"/> (more than one
/// for a partial type whose parts lie in several folders).
/// </summary>
public sealed record SubsystemReference(string From, IReadOnlyList<string> To, string File, int Line, string Symbol)
{
    public override string ToString() => $"{File}:{Line}: {Symbol} ({From} -> {string.Join(" | ", To)})";
}
