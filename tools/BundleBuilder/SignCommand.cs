namespace BundleBuilder;

/// <summary>
/// <c>BundleBuilder sign --key KEY.pem [--game FILE] [--out FOLDER] [--zip FILE] [--bundle-sources FOLDER] [MODULE...]</c>:
/// lists and signs the game code modules.
/// </summary>
public static class SignCommand
{
    public const string Usage =
        "usage: BundleBuilder sign --key KEY.pem [--game FILE] [--out FOLDER] [--zip FILE] [--bundle-sources FOLDER] [MODULE...]";

    /// <summary>0 on success, 1 for a failed signing, 2 for a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? keyPath = null, outFolder = null, zipPath = null, sourcesFolder = null;
        var modules = new List<(string Path, string Name)>();
        for (int i = 0; i < args.Length; i++)
        {
            bool hasValue = i + 1 < args.Length;
            switch (args[i])
            {
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    output.WriteLine("  --key             private key (PEM, ECDSA P-256) the manifest is signed with");
                    output.WriteLine("  --game            the game module, shipped as \"hotfixassembly\"");
                    output.WriteLine("  MODULE            a supplementary module, shipped under its file name");
                    output.WriteLine("  --out             folder for hotfix.manifest and hotfix.manifest.sig (default: .)");
                    output.WriteLine("  --zip             also write the code zip (modules and both manifest files)");
                    output.WriteLine("  --bundle-sources  also write every file as NAME.bytes, the sources of the bundle \"Dll\"");
                    return 0;
                case "--key" when hasValue: keyPath = args[++i]; break;
                case "--game" when hasValue: modules.Add((args[++i], LoadDllLaunchTask.GameModuleName)); break;
                case "--out" when hasValue: outFolder = args[++i]; break;
                case "--zip" when hasValue: zipPath = args[++i]; break;
                case "--bundle-sources" when hasValue: sourcesFolder = args[++i]; break;
                default:
                    if (args[i].StartsWith('-'))
                    {
                        error.WriteLine($"unknown argument '{args[i]}'");
                        error.WriteLine(Usage);
                        return 2;
                    }
                    modules.Add((args[i], Path.GetFileName(args[i])));
                    break;
            }
        }
        if (keyPath == null || modules.Count == 0)
        {
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var set = SignedCodeSet.Sign(modules.Select(m => new CodeModule(m.Name, File.ReadAllBytes(m.Path))), File.ReadAllText(keyPath));
            set.WriteManifest(outFolder ?? ".");
            output.WriteLine($"{Path.Combine(outFolder ?? ".", HotfixManifest.ManifestName)}\t{set.Modules.Count} modules");
            if (zipPath != null)
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(zipPath));
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                File.WriteAllBytes(zipPath, set.ToZip());
                output.WriteLine($"{zipPath}\tcode zip");
            }
            if (sourcesFolder != null)
            {
                set.WriteBundleSources(sourcesFolder);
                output.WriteLine($"{sourcesFolder}\tbundle sources");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            error.WriteLine("sign failed: " + e.Message);
            return 1;
        }
    }
}
