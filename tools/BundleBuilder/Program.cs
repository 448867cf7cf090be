using BundleBuilder;

// bundle-builder DESCRIPTION.json [--source FOLDER] [--out FOLDER]
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: BundleBuilder DESCRIPTION.json [--source FOLDER] [--out FOLDER]");
    Console.WriteLine("  --source  folder of the source assets (default: the description's folder)");
    Console.WriteLine("  --out     folder the bundles are written to (default: ./bundles)");
    return args.Length == 0 ? 2 : 0;
}
string description = args[0];
string source = Path.GetDirectoryName(Path.GetFullPath(description)) ?? ".";
string output = "bundles";
for (int i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--source" when i + 1 < args.Length: source = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'");
            return 2;
    }
}
try
{
    var result = BundleBuild.Run(BuildDescription.Parse(File.ReadAllText(description)), source, output);
    foreach (var b in result.Bundles.Append(result.Manifest).OfType<BuiltBundle>())
        Console.WriteLine($"{b.Name}\t{b.Size} bytes\tcrc {b.Crc:x8}\t{b.Assets.Length} assets");
    return 0;
}
catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine("build failed: " + e.Message);
    return 1;
}
