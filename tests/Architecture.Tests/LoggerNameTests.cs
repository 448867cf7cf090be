using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using TestPeers;

namespace Architecture.Tests;

/// <summary>
/// Each logger has one name. The foundation logger (<c>VAzir.Log.Log</c>) and the SDK logger (<c>ZarnSpace.Log</c>)
/// are <c>Log</c> inside their own namespace and, everywhere else, where another <c>Log</c> is in sight, one alias
/// each; the launcher logger (the global <c>Log</c>) is <c>Log</c>, or its alias where a namespace hides it. Read
/// from the syntax of every source, so strings and comments do not count.
/// </summary>
public sealed class LoggerNameTests
{
    // The alias each logger goes by, by what the alias names.
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["VAzir.Log.Log"] = "FoundationLog",
        ["ZarnSpace.Log"] = "SdkLog",
        ["Log"] = "LauncherLog",
    };

    // The other ways of writing them.
    private static readonly string[] Spelled = ["VAzir.Log.Log", "ZarnSpace.Log", "global::Log", "Log.Log"];

    /// <summary>Each place of one file that names a logger otherwise than by its one name.</summary>
    public static IEnumerable<string> Violations(string path, string source)
    {
        var root = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path).GetRoot();
        foreach (var node in root.DescendantNodes())
        {
            string line = path + ":" + (node.GetLocation().GetLineSpan().StartLinePosition.Line + 1) + ": ";
            if (node is UsingDirectiveSyntax { Alias: { } alias } directive)
            {
                string target = directive.NamespaceOrType.ToString().Replace("global::", "", StringComparison.Ordinal);
                string? logger = Aliases.Keys.FirstOrDefault(k => target == k || target.StartsWith(k + ".", StringComparison.Ordinal));
                if (logger != null && (target != logger || alias.Name.Identifier.Text != Aliases[logger]))
                    yield return line + directive.ToString();
                continue;
            }
            // Only the outermost name of a dotted one, outside the aliases' own targets.
            if (node is not (QualifiedNameSyntax or AliasQualifiedNameSyntax or MemberAccessExpressionSyntax)
                || node.Parent is QualifiedNameSyntax or MemberAccessExpressionSyntax && IsLeftOf(node)
                || node.Ancestors().OfType<UsingDirectiveSyntax>().Any())
            {
                continue;
            }
            string written = string.Concat(node.ToString().Where(c => !char.IsWhiteSpace(c)));
            string? spelled = Spelled.FirstOrDefault(s => written == s || written.StartsWith(s + ".", StringComparison.Ordinal));
            if (spelled != null)
                yield return line + spelled;
        }
    }

    private static bool IsLeftOf(SyntaxNode node) => node.Parent switch
    {
        QualifiedNameSyntax q => q.Left == node,
        MemberAccessExpressionSyntax m => m.Expression == node,
        _ => false,
    };

    [Fact]
    public void Every_source_names_each_logger_by_its_one_name()
    {
        var found = new[] { "src", "tests", "tools", "bench", "samples" }
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(Repository.Root, folder), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal))
            .SelectMany(f => Violations(Path.GetRelativePath(Repository.Root, f), File.ReadAllText(f)))
            .ToArray();

        Assert.True(found.Length == 0, "loggers named otherwise:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("using FLog = VAzir.Log.Log; class C { void M() => FLog.Info(); }", "using FLog = VAzir.Log.Log;")]
    [InlineData("using Level = VAzir.Log.Log.LogLevel; class C { }", "using Level = VAzir.Log.Log.LogLevel;")]
    [InlineData("using Sdk = ZarnSpace.Log; class C { }", "using Sdk = ZarnSpace.Log;")]
    [InlineData("class C { void M() => VAzir.Log.Log.Info(\"x\"); }", "VAzir.Log.Log")]
    [InlineData("class C { VAzir.Log.Log.LogLevel level; }", "VAzir.Log.Log")]
    [InlineData("namespace VAzir.Net; class C { void M() => Log.Log.Warning(\"x\"); }", "Log.Log")]
    [InlineData("class C { bool M() => ZarnSpace.Log.enable; }", "ZarnSpace.Log")]
    [InlineData("class C { void M() => global::Log.Reset(); }", "global::Log")]
    [InlineData("using FoundationLog = VAzir.Log.Log; using SdkLog = ZarnSpace.Log; using LauncherLog = Log; class C { void M() { FoundationLog.Info(); SdkLog.i(\"\"); LauncherLog.Reset(); Log.debug(\"\"); } }", null)]
    [InlineData("class C { const string S = \"VAzir.Log.Log.\"; } // ZarnSpace.Log", null)]
    [InlineData("class C { string M() => nameof(RuntimeTests.Foundation.Log); }", null)]
    public void A_planted_name_is_found_exactly_when_it_is_not_the_loggers_one(string source, string? expected)
    {
        var found = Violations("Planted.cs", source).Select(v => v["Planted.cs:1: ".Length..]).ToArray();

        Assert.Equal(expected == null ? [] : [expected], found);
    }
}
