namespace BundleBuilder;

/// <summary>
/// The builder's command line: <c>BundleBuilder DESCRIPTION.json [--source FOLDER] [--out FOLDER]</c>, or
/// <c>BundleBuilder sign ...</c> for the game code's signed manifest (<see cref="SignCommand"/>).
/// </summary>
public static class CommandLine
{
    /// <summary>Builds what the description asks for and lists the files written; 0 on success, 1 for a failed
    /// build, 2 for a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length > 0 && args[0] == "sign")
            return SignCommand.Run(args[1..], output, error);
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            var usage = args.Length == 0 ? error : output;
            usage.WriteLine("usage: BundleBuilder DESCRIPTION.json [--source FOLDER] [--out FOLDER]");
            usage.WriteLine("  --source  folder of the source assets (default: the description's folder)");
            usage.WriteLine("  --out     folder the bundles are written to (default: ./bundles)");
            usage.WriteLine("The description's \"packageConfig\" entry adds the package configuration ABConfig.bytes.");
            usage.WriteLine(SignCommand.Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string description = args[0];
        string source = Path.GetDirectoryName(Path.GetFullPath(description)) ?? ".";
        string outFolder = "bundles";
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--source" when i + 1 < args.Length: source = args[++i]; break;
                case "--out" when i + 1 < args.Length: outFolder = args[++i]; break;
                default:
                    error.WriteLine($"unknown argument '{args[i]}'");
                    return 2;
            }
        }
        try
        {
            var parsed = BuildDescription.Parse(File.ReadAllText(description));
            var packages = parsed.PackageConfig?.CreateWriter(outFolder);
            var result = BundleBuild.Run(parsed, source, outFolder, new BuildOptions { PackageConfig = packages });
            foreach (var b in result.Bundles.Append(result.Manifest).OfType<BuiltBundle>())
                output.WriteLine($"{b.Name}\t{b.Size} bytes\tcrc {b.Crc:x8}\t{b.Assets.Length} assets");
            if (packages?.Written is { } config)
                output.WriteLine($"{packages.WrittenPath}\t{config.PackageList?.Count ?? 0} packages\tgroup {packages.GroupName}");
            return 0;
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or UnauthorizedAccessException
            or ArgumentException or System.Text.Json.JsonException)
        {
            error.WriteLine("build failed: " + e.Message);
            return 1;
        }
    }
}
