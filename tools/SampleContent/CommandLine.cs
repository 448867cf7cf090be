/*
 * Turns command-line arguments into one content build and an exit code. Run hands the command made
 * by Create to ToolCommand, and the command's action passes the parsed values to Build. Build gets
 * the signing key, runs SampleContentBuild and lists the results on the output writer, while
 * warnings and failures go to the error writer.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using ToolCommandLine;

namespace SampleContent;

/// <summary><c>SampleContent [--out FOLDER] [--key FILE] [--version V] [--sample FOLDER] [--content FOLDER]</c>: builds and signs the sample's content.</summary>
public static class CommandLine
{
    /// <summary>0 on success, 1 for a failed build, 2 for a bad command line (one line on <paramref name="error"/>).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => ToolCommand.Run(Create(output, error), args, output, error);

    private static Command Create(TextWriter output, TextWriter error)
    {
        var outFolder = new Option<string>("--out")
        {
            Description = "Content folder: content.json and the served folder www/.", HelpName = "FOLDER", CustomParser = ToolArguments.OutputFolder,
            DefaultValueFactory = _ => "content",
        };
        // No default value is set: the option stays null and Build looks the path up, where a
        // missing data folder is reported as a failed build.
        var key = new Option<string>("--key")
        {
            Description = $"Private key (PEM, ECDSA P-256) the game code is signed with; made when missing (default: {DefaultKeyHint()}).",
            HelpName = "PRIVATE.pem", CustomParser = ToolArguments.OutputFile,
        };
        var version = new Option<string>("--version")
        {
            Description = "Resource version (default: \"dev-\" and a digest of the sample, its content and the key).", HelpName = "V", CustomParser = Version,
        };
        var sample = new Option<string>("--sample")
        {
            Description = "The built sample: its modules and Content/ (default: sample/ beside this program).", HelpName = "FOLDER", CustomParser = ToolArguments.Folder,
        };
        var content = new Option<string>("--content")
        {
            Description = "The content sources, in place of the sample's Content/ (samples/SampleGame/Content).", HelpName = "FOLDER", CustomParser = ToolArguments.Folder,
        };
        var root = new Command("SampleContent", "Builds and signs the sample game's content.") { outFolder, key, version, sample, content };
        root.SetAction(result => Build(result.GetValue(outFolder)!, result.GetValue(key), result.GetValue(sample), result.GetValue(version), result.GetValue(content),
            output, error));
        return root;
    }

    /// <summary>
    /// A null sample, version or content is passed on, and SampleContentBuild.Run picks the default
    /// for it.
    /// </summary>
    private static int Build(string outFolder, string? keyPath, string? sample, string? version, string? content, TextWriter output, TextWriter error)
    {
        try
        {
            keyPath ??= DevKeyPair.DefaultPath;
            // The key is loaded, or made, before the build starts, so a new key file stays even
            // when the build then fails.
            var info = SampleContentBuild.Run(outFolder, DevKeyPair.LoadOrCreate(keyPath, error), sample, version,
                file => error.WriteLine($"content: '{file}' is in no bundle (only the files in a folder of Content/ are built)"), content);
            string served = ContentInfo.ServedFolder(Path.GetFullPath(outFolder));
            foreach (var bundle in info.Bundles)
                output.WriteLine($"{bundle}\tStreamingAssets/{bundle}");
            output.WriteLine($"database\t{info.Version}/database");
            output.WriteLine($"ABConfig.bytes\t{info.Version}/ABConfig.bytes");
            // CodeZip already starts with the version, as in "dev-1/hotfix.zip", so no prefix is
            // added here as for the two lines above.
            output.WriteLine($"code zip\t{info.CodeZip}");
            output.WriteLine($"served folder\t{served}");
            output.WriteLine($"signed with\t{Path.GetFullPath(keyPath)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or UnauthorizedAccessException)
        {
            // Missing modules and folders arrive as IOException, mistakes in the sources as
            // FormatException; exception types outside the filter leave Build.
            error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Checks the version while parsing, so a bad one such as "a/b" becomes an error of the command
    /// line and no key is made for it.
    /// </summary>
    private static string? Version(ArgumentResult result)
    {
        string token = result.Tokens[0].Value;
        try
        {
            SampleContentBuild.CheckVersion(token);
            return token;
        }
        catch (FormatException e)
        {
            return ToolArguments.Fail(result, e.Message);
        }
    }

    /// <summary>
    /// Create needs this text on every run, even with --key given, so a missing data folder must
    /// yield words here and not an exception.
    /// </summary>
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
