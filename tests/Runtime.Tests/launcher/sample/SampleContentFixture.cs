using System.Security.Cryptography;
using SampleContent;

namespace RuntimeTests.Launcher.Sample;

/// <summary>
/// The sample game's content, built once per test run from the sample copied beside the tests, signed with a key
/// made for the run, into a temporary folder removed when the run ends.
/// </summary>
public static class SampleContentFixture
{
    private static readonly Lazy<BuiltContent> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static BuiltContent Content => Built.Value;

    private static BuiltContent Build()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string folder = Path.Combine(Path.GetTempPath(), "sample-content-" + Guid.NewGuid().ToString("N"));
        string pem = key.ExportPkcs8PrivateKeyPem();
        var info = SampleContentBuild.Run(folder, pem, version: "0.0.1");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        };
        return new BuiltContent(folder, info, pem);
    }
}

/// <summary>A content build: its folder, what it wrote about itself and the key it was signed with.</summary>
public sealed record BuiltContent(string Folder, ContentInfo Info, string PrivateKeyPem)
{
    /// <summary>The folder a content server serves.</summary>
    public string Served => ContentInfo.ServedFolder(Folder);

    /// <summary>A served file, by its path on the content server.</summary>
    public string File(string relative) => Path.Combine(Served, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Copies every served file into <paramref name="root"/>, as it appears on the content server.</summary>
    public void CopyTo(string root)
    {
        foreach (string file in Directory.EnumerateFiles(Served, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(Served, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            System.IO.File.Copy(file, target, overwrite: true);
        }
    }
}
