using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Architecture.Tests;

/// <summary>
/// Where the sources of src/ read a clock of the platform themselves instead of the process clock: the time of day
/// (<c>DateTime.Now</c>, <c>UtcNow</c>, <c>Today</c>, <c>DateTimeOffset.Now</c>, <c>UtcNow</c>), the tick counts of
/// <c>Environment</c>, anything of <c>Stopwatch</c>, and the system's <c>TimeProvider</c>. Each project's sources are
/// compiled (<see cref="FolderSources"/>) so that a read is found however it is written (qualified, through an alias
/// or a static import, by a type derived from <c>Stopwatch</c>).
/// </summary>
public static class ClockReads
{
    /// <summary>The projects of src/, by folder.</summary>
    public static readonly string[] Projects = [FolderSources.Engine, FolderSources.Runtime, FolderSources.Player];

    /// <summary>The clock reads of every file of <paramref name="compilation"/>.</summary>
    public static IEnumerable<ClockRead> In(CSharpCompilation compilation) =>
        compilation.SyntaxTrees.AsParallel().SelectMany(tree => In(compilation, tree)).ToArray();

    /// <summary>The clock reads of one file, once per line and clock.</summary>
    public static IEnumerable<ClockRead> In(CSharpCompilation compilation, SyntaxTree tree)
    {
        var model = compilation.GetSemanticModel(tree);
        return tree.GetRoot().DescendantNodes()
            .Select(node => (node, Symbol: node switch
            {
                SimpleNameSyntax name => Bound(model.GetSymbolInfo(name)),
                BaseObjectCreationExpressionSyntax creation => Bound(model.GetSymbolInfo(creation)),
                _ => null,
            }))
            .Select(n => (n.node, Clock: n.Symbol == null ? null : ClockOf(n.Symbol)))
            .Where(n => n.Clock != null)
            .Select(n => new ClockRead(tree.FilePath, n.node.GetLocation().GetLineSpan().StartLinePosition.Line + 1, n.Clock!))
            .Distinct()
            .ToArray();
    }

    private static ISymbol? Bound(SymbolInfo info) => info.Symbol ?? info.CandidateSymbols.FirstOrDefault();

    // The clock a symbol reads or names, or null.
    private static string? ClockOf(ISymbol symbol)
    {
        if (symbol is IAliasSymbol alias)
            symbol = alias.Target;
        if (symbol is INamedTypeSymbol type)
            return IsStopwatch(type) ? "Stopwatch" : null;
        var owner = symbol.ContainingType;
        if (owner == null)
            return null;
        if (IsStopwatch(owner))
            return "Stopwatch";
        string name = owner.ToDisplayString() + "." + symbol.Name;
        return name switch
        {
            "System.DateTime.Now" or "System.DateTime.UtcNow" or "System.DateTime.Today" => name["System.".Length..],
            "System.DateTimeOffset.Now" or "System.DateTimeOffset.UtcNow" => name["System.".Length..],
            "System.Environment.TickCount" or "System.Environment.TickCount64" => name["System.".Length..],
            "System.TimeProvider.System" => name["System.".Length..],
            _ => null,
        };
    }

    // Stopwatch itself or a type derived from it (its constructors and members are reads of the same clock).
    private static bool IsStopwatch(INamedTypeSymbol? type)
    {
        for (; type != null; type = type.BaseType)
        {
            if (type.ToDisplayString() == "System.Diagnostics.Stopwatch")
                return true;
        }
        return false;
    }
}

/// <summary>A read of <see cref="Clock"/> ("DateTime.UtcNow", "Stopwatch", ...) on a line of a file.</summary>
public sealed record ClockRead(string File, int Line, string Clock)
{
    public override string ToString() => $"{File}:{Line}: {Clock}";
}
