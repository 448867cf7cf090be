using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Architecture.Tests;

/// <summary>
/// The sources of one project (the runtime's, the engine's, the player's), compiled here as the build compiles them (nothing is
/// emitted) so that each name a file writes resolves to the declaration it means; the first folder under the
/// project's of that declaration's file is the part (the runtime's subsystem, the engine's folder) it belongs to.
/// Namespaces cannot tell: the runtime's namespaces cut across its folders. What counts is what a file names
/// (types, members, constructors, extension methods, aliases, <c>nameof</c>), not what flows through it unnamed
/// (a value of a type the file never writes), and not its doc comments.
/// </summary>
public sealed class FolderSources
{
    public const string Runtime = "src/Runtime";

    public const string Engine = "src/Engine";

    public const string Player = "src/Player";

    // What the SDK's implicit usings give every file of the project.
    private static readonly string[] ImplicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    private static readonly CSharpParseOptions ParseOptions = new(LanguageVersion.Latest);

    private FolderSources(string folder, CSharpCompilation compilation)
    {
        Folder = folder;
        Compilation = compilation;
    }

    /// <summary>The project's folder, repository-relative.</summary>
    public string Folder { get; }

    public CSharpCompilation Compilation { get; }

    /// <summary>The part folders that hold sources, as they lie under <paramref name="folder"/>.</summary>
    public static IReadOnlyList<string> Parts(string repositoryRoot, string folder) =>
        Directory.GetDirectories(Path.Combine(repositoryRoot, folder))
            .Select(Path.GetFileName)
            .Where(name => name is not ("bin" or "obj") && Directory.EnumerateFiles(Path.Combine(repositoryRoot, folder, name!), "*.cs", SearchOption.AllDirectories).Any())
            .Select(name => name!)
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>
    /// Every source of the project in <paramref name="folder"/>, against the assemblies and packages the test runs
    /// with less the project's own assembly.
    /// </summary>
    public static FolderSources Load(string repositoryRoot, string folder)
    {
        string assembly = Path.GetFileName(folder);
        string path = Path.Combine(repositoryRoot, folder);
        var sources = Directory.EnumerateFiles(path, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(repositoryRoot, path).Replace('\\', '/'))
            .Where(relative => !relative.Contains("/obj/", StringComparison.Ordinal) && !relative.Contains("/bin/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(relative => CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(repositoryRoot, relative)), ParseOptions, relative))
            .ToArray();
        var trees = sources
            .Append(CSharpSyntaxTree.ParseText(string.Concat(ImplicitUsings.Select(u => $"global using global::{u};\n")), ParseOptions, "GlobalUsings.g.cs"))
            .Concat(JsonContextNames(sources));
        var compilation = CSharpCompilation.Create(assembly, trees, References(assembly),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        return new FolderSources(folder, compilation);
    }

    // The names the serializer's source generator gives a context class (its constructor, Default and the two
    // members it implements), so that the code naming them resolves; the generated files lie outside every part.
    private static IEnumerable<SyntaxTree> JsonContextNames(IEnumerable<SyntaxTree> sources) =>
        sources.SelectMany(tree => tree.GetRoot().DescendantNodes().OfType<ClassDeclarationSyntax>()
            .Where(c => c.Modifiers.Any(SyntaxKind.PartialKeyword)
                && c.BaseList?.Types.Any(t => t.Type.ToString().EndsWith("JsonSerializerContext", StringComparison.Ordinal)) == true)
            .Select(c =>
            {
                string ns = string.Join(".", c.Ancestors().OfType<BaseNamespaceDeclarationSyntax>().Reverse().Select(n => n.Name.ToString()));
                string name = c.Identifier.Text;
                string body = $$"""
                    {{(ns.Length == 0 ? "" : $"namespace {ns};")}}
                    partial class {{name}}
                    {
                        public {{name}}(global::System.Text.Json.JsonSerializerOptions? options) : base(options) { }
                        public static {{name}} Default => null!;
                        protected override global::System.Text.Json.JsonSerializerOptions? GeneratedSerializerOptions => null;
                        public override global::System.Text.Json.Serialization.Metadata.JsonTypeInfo? GetTypeInfo(global::System.Type type) => null;
                    }
                    """;
                return CSharpSyntaxTree.ParseText(body, ParseOptions, $"generated/{name}.g.cs");
            }));

    /// <summary>These sources with one more file at <paramref name="relativePath"/>.</summary>
    public (FolderSources Sources, SyntaxTree Added) With(string relativePath, string source)
    {
        var tree = CSharpSyntaxTree.ParseText(source, ParseOptions, relativePath);
        return (new FolderSources(Folder, Compilation.AddSyntaxTrees(tree)), tree);
    }

    /// <summary>
    /// The compiler's errors in <paramref name="tree"/> (every file when null): none, or some names did not resolve.
    /// The bodies that source generators write (regular expressions, native imports) are not generated here.
    /// </summary>
    public IReadOnlyList<Diagnostic> Errors(SyntaxTree? tree = null) =>
        (tree == null ? Compilation.GetDiagnostics() : Compilation.GetSemanticModel(tree).GetDiagnostics())
            .Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795")
            .ToArray();

    /// <summary>The part of a file, "" for one outside every part folder, null for one outside the project.</summary>
    public string? PartOf(string relativePath)
    {
        if (!relativePath.StartsWith(Folder + "/", StringComparison.Ordinal))
            return null;
        string rest = relativePath[(Folder.Length + 1)..];
        int slash = rest.IndexOf('/');
        return slash < 0 ? "" : rest[..slash];
    }

    /// <summary>The references from every file to other subsystems.</summary>
    public IReadOnlyList<PartReference> CrossReferences()
    {
        var found = new ConcurrentBag<PartReference>();
        Parallel.ForEach(Compilation.SyntaxTrees, tree =>
        {
            foreach (var reference in CrossReferences(tree))
                found.Add(reference);
        });
        return found.OrderBy(r => r.File, StringComparer.Ordinal).ThenBy(r => r.Line).ToArray();
    }

    /// <summary>The references from one file to other subsystems than its own.</summary>
    public IEnumerable<PartReference> CrossReferences(SyntaxTree tree)
    {
        string? from = PartOf(tree.FilePath);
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
            yield return new PartReference(from, homes, tree.FilePath, line, symbol.ToDisplayString(), OutermostType(symbol));
        }
    }

    /// <summary>
    /// The files of <paramref name="trees"/> (every file when null) that name a symbol of the assembly
    /// <paramref name="assembly"/>, or declare a native import (through <c>DllImport</c> or <c>LibraryImport</c>)
    /// when <paramref name="assembly"/> is null.
    /// </summary>
    public IReadOnlyList<string> FilesReaching(string? assembly, IEnumerable<SyntaxTree>? trees = null)
    {
        var found = new ConcurrentBag<string>();
        Parallel.ForEach(trees ?? Compilation.SyntaxTrees, tree =>
        {
            var nodes = tree.GetRoot().DescendantNodes();
            bool reaches = assembly == null
                ? nodes.OfType<AttributeSyntax>().Any(a => a.Name.ToString() is "DllImport" or "LibraryImport" or "System.Runtime.InteropServices.DllImport" or "System.Runtime.InteropServices.LibraryImport")
                : nodes.OfType<SimpleNameSyntax>().Any(n => Bound(Compilation.GetSemanticModel(tree).GetSymbolInfo(n))?.ContainingAssembly?.Name == assembly);
            if (reaches)
                found.Add(tree.FilePath);
        });
        return found.Order(StringComparer.Ordinal).ToArray();
    }

    private static ISymbol? Bound(SymbolInfo info) => info.Symbol ?? info.CandidateSymbols.FirstOrDefault();

    // What a name means: an alias's target, an extension method as declared.
    private static ISymbol Named(ISymbol symbol) => symbol switch
    {
        IAliasSymbol alias => alias.Target,
        IMethodSymbol { ReducedFrom: { } extension } => extension,
        _ => symbol,
    };

    // The type declared at a namespace's level that holds what the symbol names (or is it): its simple name.
    private static string OutermostType(ISymbol symbol)
    {
        symbol = Named(symbol);
        var type = symbol as INamedTypeSymbol ?? symbol.ContainingType;
        while (type?.ContainingType != null)
            type = type.ContainingType;
        return type?.Name ?? symbol.Name;
    }

    // The parts that declare what the symbol names; none for what lies outside the project's sources.
    private IReadOnlyList<string> Homes(ISymbol symbol)
    {
        symbol = Named(symbol).OriginalDefinition;
        if (symbol is INamespaceSymbol or ILocalSymbol or IParameterSymbol or ITypeParameterSymbol or IRangeVariableSymbol
            or ILabelSymbol or IDiscardSymbol or IPreprocessingSymbol)
            return [];
        // An implicit constructor or accessor is declared where its type is.
        var declared = symbol.DeclaringSyntaxReferences;
        if (declared.IsEmpty && symbol.ContainingType != null)
            declared = symbol.ContainingType.OriginalDefinition.DeclaringSyntaxReferences;
        return declared
            .Select(d => PartOf(d.SyntaxTree.FilePath))
            .Where(s => !string.IsNullOrEmpty(s))
            .Select(s => s!)
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    // What the project builds against: what this test process was given (the runtime's references), less the
    // project itself and what stands on it.
    private static IEnumerable<MetadataReference> References(string assembly) =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(path => Path.GetFileNameWithoutExtension(path) is var name && name != assembly && !StandsOn(name, assembly))
            .Select(path => MetadataReference.CreateFromFile(path));

    private static bool StandsOn(string upper, string assembly) => assembly switch
    {
        "Engine" => upper is "Runtime" or "Player",
        "Runtime" => upper is "Player",
        _ => false,
    };
}

/// <summary>
/// A name in a file of part <see cref="From"/> that resolves to a declaration in <see cref="To"/> (more than one
/// for a partial type whose parts lie in several folders); <see cref="Type"/> is the simple name of the type it is or
/// is a member of, the outermost one where types nest.
/// </summary>
public sealed record PartReference(string From, IReadOnlyList<string> To, string File, int Line, string Symbol, string Type)
{
    public override string ToString() => $"{File}:{Line}: {Symbol} ({From} -> {string.Join(" | ", To)})";
}
