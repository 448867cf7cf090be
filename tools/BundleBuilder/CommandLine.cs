using System.CommandLine;
using ToolCommandLine;

namespace BundleBuilder;

/// <summary>
/// The builder's command line: <c>BundleBuilder DESCRIPTION.json [--source FOLDER] [--out FOLDER]</c>, or
/// <c>BundleBuilder sign ...</c> for the game code's signed manifest (<see cref="SignCommand"/>).
/// </summary>
public static class CommandLine
{
    /// <summary>Builds what the description asks for and lists the files written; 0 on success, 1 for a failed
    /// build, 2 for a bad command line (one line on <paramref name="error"/>).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Two commands rather than a sub-command beside the build's argument, whose help would list that argument as
        // the sign command's own.
        var command = args.Length > 0 && args[0] == "sign" ? CreateSign(output, error) : CreateBuild(output, error);
        return ToolCommand.Run(command, args, output, error);
    }

    /// <summary>"BundleBuilder sign ...".</summary>
    internal static Command CreateSign(TextWriter output, TextWriter error) => new("BundleBuilder") { SignCommand.Create(output, error) };

    /// <summary>"BundleBuilder DESCRIPTION.json ...": the build, its options and its action.</summary>
    private static Command CreateBuild(TextWriter output, TextWriter error)
    {
        var description = new Argument<string>("DESCRIPTION.json") { Description = "The build description.", CustomParser = ToolArguments.ReadableFile };
        var source = new Option<string>("--source") { Description = "Folder of the source assets (default: the description's folder).", HelpName = "FOLDER", CustomParser = ToolArguments.Folder };
        var outFolder = new Option<string>("--out")
        {
            Description = "Folder the bundles are written to.", HelpName = "FOLDER", CustomParser = ToolArguments.OutputFolder, DefaultValueFactory = _ => "bundles",
        };
        var root = new Command("BundleBuilder",
            "Builds the bundles a build description asks for and lists the files written. The description's \"packageConfig\" entry adds the package configuration ABConfig.bytes. BundleBuilder sign --help: the signing of the game code.")
        {
            description, source, outFolder,
        };
        root.SetAction(result =>
        {
            string path = result.GetValue(description)!;
            return Build(path, result.GetValue(source) ?? Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", result.GetValue(outFolder)!, output, error);
        });
        return root;
    }

    private static int Build(string description, string source, string outFolder, TextWriter output, TextWriter error)
    {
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
