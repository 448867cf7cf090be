namespace SampleContent;

/// <summary><c>SampleContent [--out FOLDER] [--key FILE] [--version V] [--sample FOLDER] [--content FOLDER]</c>: builds and signs the sample's content.</summary>
public static class CommandLine
{
    public const string Usage = "usage: SampleContent [--out FOLDER] [--key PRIVATE.pem] [--version V] [--sample FOLDER] [--content FOLDER]";

    /// <summary>0 on success, 1 for a failed build, 2 for a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string outFolder = "content";
        string? keyPath = null, sample = null, version = null, content = null;
        for (int i = 0; i < args.Length; i++)
        {
            bool hasValue = i + 1 < args.Length;
            switch (args[i])
            {
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    output.WriteLine("  --out      content folder: content.json and the served folder www/ (default: ./content)");
                    output.WriteLine("  --key      private key (PEM, ECDSA P-256) the game code is signed with; made when missing");
                    output.WriteLine($"             (default: {DefaultKeyHint()})");
                    output.WriteLine("  --version  resource version (default: \"dev-\" and a digest of the sample, its content and the key)");
                    output.WriteLine("  --sample   the built sample: its modules and Content/ (default: sample/ beside this program)");
                    output.WriteLine("  --content  the content sources, in place of the sample's Content/ (samples/SampleGame/Content)");
                    return 0;
                case "--out" when hasValue: outFolder = args[++i]; break;
                case "--key" when hasValue: keyPath = args[++i]; break;
                case "--version" when hasValue: version = args[++i]; break;
                case "--sample" when hasValue: sample = args[++i]; break;
                case "--content" when hasValue: content = args[++i]; break;
                default:
                    error.WriteLine($"unknown argument '{args[i]}'");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        try
        {
            keyPath ??= DevKeyPair.DefaultPath;
            var info = SampleContentBuild.Run(outFolder, DevKeyPair.LoadOrCreate(keyPath, error), sample, version,
                file => error.WriteLine($"content: '{file}' is in no bundle (only the files in a folder of Content/ are built)"), content);
            string served = ContentInfo.ServedFolder(Path.GetFullPath(outFolder));
            foreach (var bundle in info.Bundles)
                output.WriteLine($"{bundle}\tStreamingAssets/{bundle}");
            output.WriteLine($"database\t{info.Version}/database");
            output.WriteLine($"ABConfig.bytes\t{info.Version}/ABConfig.bytes");
            output.WriteLine($"code zip\t{info.CodeZip}");
            output.WriteLine($"served folder\t{served}");
            output.WriteLine($"signed with\t{Path.GetFullPath(keyPath)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or UnauthorizedAccessException)
        {
            error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }

    private static string DefaultKeyHint()
    {
        try
        {
            return DevKeyPair.DefaultPath;
        }
        catch (InvalidOperationException)
        {
            return "none: the user has no data folder";
        }
    }
}
