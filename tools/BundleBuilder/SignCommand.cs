/*
 * Defines the "sign" sub-command and carries it out. Create declares the options and attaches an
 * action that runs once parsing has succeeded; the action turns the parsed values into an ordered
 * list of modules and hands it to Sign, which does the file work and returns the exit code.
 * Signing itself, the manifest and the zip layout belong to SignedCodeSet. Results go to the
 * output writer and failures to the error writer, both captured when the command is created.
 */
using System.CommandLine;
using ToolCommandLine;

namespace BundleBuilder;

/// <summary>
/// <c>BundleBuilder sign --key KEY.pem [--game FILE] [--out FOLDER] [--zip FILE] [--bundle-sources FOLDER] [MODULE...]</c>:
/// lists and signs the game code modules, the game module first; 0 on success, 1 for a failed signing, 2 for a bad
/// command line.
/// </summary>
public static class SignCommand
{
    /// <summary>The sign command's usage line.</summary>
    public static string Usage => ToolCommand.Usage(CommandLine.CreateSign(TextWriter.Null, TextWriter.Null).Subcommands.Single());

    /// <summary>The sub-command "sign", its options and its action.</summary>
    public static Command Create(TextWriter output, TextWriter error)
    {
        var key = new Option<string>("--key")
        {
            Description = "Private key (PEM, ECDSA P-256) the manifest is signed with.", HelpName = "KEY.pem", Required = true, CustomParser = ToolArguments.ReadableFile,
        };
        var game = new Option<string>("--game") { Description = "The game module, shipped as \"hotfixassembly\".", HelpName = "FILE", CustomParser = ToolArguments.ReadableFile };
        var outFolder = new Option<string>("--out")
        {
            Description = "Folder for hotfix.manifest and hotfix.manifest.sig.", HelpName = "FOLDER", CustomParser = ToolArguments.OutputFolder, DefaultValueFactory = _ => ".",
        };
        var zip = new Option<string>("--zip") { Description = "Also write the code zip (modules and both manifest files).", HelpName = "FILE", CustomParser = ToolArguments.OutputFile };
        var sources = new Option<string>("--bundle-sources")
        {
            Description = "Also write every file as NAME.bytes, the sources of the bundle \"Dll\".", HelpName = "FOLDER", CustomParser = ToolArguments.OutputFolder,
        };
        var modules = new Argument<string[]>("MODULE")
        {
            Description = "A supplementary module, shipped under its file name.", Arity = ArgumentArity.ZeroOrMore, CustomParser = ToolArguments.ReadableFiles,
        };
        var sign = new Command("sign", "Lists and signs the game code modules: the signed manifest, and on request the code zip and the bundle sources.")
        {
            key, game, outFolder, zip, sources, modules,
        };
        sign.SetAction(result =>
        {
            // Path is where a module is read from, Name what it ships as. The game module takes a
            // fixed name whatever its file is called, while "libs/Extra.dll" given as MODULE ships
            // as "Extra.dll".
            var list = new List<(string Path, string Name)>();
            if (result.GetValue(game) is { } gamePath)
                list.Add((gamePath, LoadDllLaunchTask.GameModuleName));
            // Added after the game module to keep it first; with no MODULE given, nothing is
            // added.
            list.AddRange((result.GetValue(modules) ?? []).Select(m => (m, Path.GetFileName(m))));
            // Checked once the rest has parsed: a value missing from --game or --key is the line to show.
            if (list.Count == 0)
                return ToolCommand.Refuse(sign, "nothing to sign: give --game FILE or a MODULE.", error);
            // Key and output folder cannot be null here: one is required, the other defaults to
            // ".". Zip and sources stay null when not asked for, which turns those steps off.
            return Sign(list, result.GetValue(key)!, result.GetValue(outFolder)!, result.GetValue(zip), result.GetValue(sources), output, error);
        });
        return sign;
    }

    /// <summary>
    /// Writes the manifest first, then the optional zip and bundle sources, all from one signed
    /// set, so they hold the same modules. A later step that fails leaves the earlier files in
    /// place.
    /// </summary>
    private static int Sign(List<(string Path, string Name)> modules, string keyPath, string outFolder, string? zipPath, string? sourcesFolder,
        TextWriter output, TextWriter error)
    {
        try
        {
            // Select is lazy, so module files are read while the set enumerates them; keeping this
            // inside the try turns an unreadable file into exit code 1.
            var set = SignedCodeSet.Sign(modules.Select(m => new CodeModule(m.Name, File.ReadAllBytes(m.Path))), File.ReadAllText(keyPath));
            set.WriteManifest(outFolder);
            output.WriteLine($"{Path.Combine(outFolder, HotfixManifest.ManifestName)}\t{set.Modules.Count} modules");
            if (zipPath != null)
            {
                // The full path gives a bare "code.zip" the current directory as its folder;
                // without it the folder would be empty.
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
