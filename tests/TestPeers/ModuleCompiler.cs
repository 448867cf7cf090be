using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace TestPeers;

/// <summary>
/// Compiles small C# modules at test time, as downloaded game code is built: against the framework and the engine and
/// runtime this test runs with, plus other modules given as bytes. Results are kept for the run of the tests.
/// </summary>
public static class ModuleCompiler
{
    private static readonly Lazy<List<MetadataReference>> Platform = new(ReadPlatform);
    private static readonly ConcurrentDictionary<string, byte[]> Built = new(StringComparer.Ordinal);

    /// <summary>The assembly <paramref name="assemblyName"/> built from <paramref name="source"/>; compile errors throw.</summary>
    public static byte[] Compile(string assemblyName, string source, params byte[][] references) =>
        Built.GetOrAdd(assemblyName + "\0" + source + "\0" + string.Join(",", references.Select(r => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(r)))),
            _ => Build(assemblyName, source, references));

    /// <summary>
    /// The assembly built from <paramref name="source"/> as the file <paramref name="sourcePath"/>, its symbols
    /// embedded, as a game's build ships it; compile errors throw.
    /// </summary>
    public static byte[] CompileWithSymbols(string assemblyName, string source, string sourcePath, params byte[][] references) =>
        Built.GetOrAdd(assemblyName + "\0" + sourcePath + "\0" + source + "\0" + string.Join(",", references.Select(r => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(r)))),
            _ => Build(assemblyName, source, references, sourcePath));

    private static byte[] Build(string assemblyName, string source, byte[][] references, string? sourcePath = null)
    {
        var compilation = CSharpCompilation.Create(assemblyName,
            new[] { CSharpSyntaxTree.ParseText(source, path: sourcePath ?? string.Empty, encoding: System.Text.Encoding.UTF8) },
            Platform.Value.Concat(references.Select(r => (MetadataReference)MetadataReference.CreateFromImage(r))),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var output = new MemoryStream();
        var result = sourcePath == null
            ? compilation.Emit(output)
            : compilation.Emit(output, options: new Microsoft.CodeAnalysis.Emit.EmitOptions(debugInformationFormat: Microsoft.CodeAnalysis.Emit.DebugInformationFormat.Embedded));
        if (!result.Success)
            throw new InvalidOperationException("the module does not compile:\n" +
                string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return output.ToArray();
    }

    private static List<MetadataReference> ReadPlatform()
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return paths
            .Where(p =>
            {
                string name = Path.GetFileNameWithoutExtension(p);
                return name is "mscorlib" or "netstandard" or "System" or "Engine" or "Runtime" || name.StartsWith("System.", StringComparison.Ordinal);
            })
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToList();
    }
}
