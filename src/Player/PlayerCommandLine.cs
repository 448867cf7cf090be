using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Player;

/// <summary>
/// What the command line asks for; <see cref="Scene"/> holds the scene file read and checked while parsing, so a file
/// that cannot be read is a command-line error rather than a failed start.
/// </summary>
internal sealed record PlayerOptions(bool Headless, int Frames, string? Screenshot, SceneSource Scene, string? DataRoot, bool Editor,
    DevSettings? DevSettings, string? Until = null, int After = 0, string? Dialog = null);

/// <summary>A scene file's path, text and scene name.</summary>
internal sealed record SceneSource(string Path, string Json, string Name);

/// <summary>
/// The player's command line: the options, their help, and one line for the first thing wrong with it.
/// <c>--dialog confirm|close</c> answers each boot dialog that way about a second after it opens
/// (<see cref="DialogAnswer"/>); <c>--editor</c> runs as inside the engine's editor; <c>--dev-settings</c> names a
/// development run's settings (<see cref="Player.DevSettings"/>); <c>--until TEXT</c> stops the run <c>--after</c>
/// frames (default 0) after a console line has contained TEXT, for scripts and benchmarks that wait for a point of
/// the start-up.
/// </summary>
internal sealed class PlayerCommandLine
{
    // A text given to --until may start with "@", which would otherwise name a file of more arguments.
    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    // A plain command, not the library's root command: it has no directives, so a text such as "[SampleGame] ..." is
    // only a value, and no version option.
    private readonly Command root = new("Player", "Runs the game client: the boot scene, then the game it downloads.");
    private readonly Option<bool> headless = new("--headless") { Description = "No window; the clock is real, as in a window." };
    private readonly Option<int> frames = new("--frames") { Description = "Run N frames, then exit.", HelpName = "N", CustomParser = r => Number(r, 1, "a positive number") };
    private readonly Option<string> screenshot = new("--screenshot") { Description = "Write the last frame as PNG (alone: after 10 frames); needs the window.", HelpName = "FILE", CustomParser = FullPath };
    private readonly Option<string> until = new("--until") { Description = "Exit --after frames after a console line contained TEXT; exit code 1 when it never came (3 after a quit from a boot failure).", HelpName = "TEXT", CustomParser = Text };
    private readonly Option<int> after = new("--after") { Description = "Frames to run after the --until line (default 0).", HelpName = "N", CustomParser = r => Number(r, 0, "a number of frames") };
    private readonly Option<string> dialog = new("--dialog") { Description = "Answer each boot dialog that way about 1 s after it opens; a quit after a boot failure exits with code 3.", HelpName = "confirm|close", CustomParser = Answer };
    private readonly Option<bool> editor = new("--editor") { Description = "Run as inside the engine's editor (the boot component's own CDN root and version then count)." };
    private readonly Option<string> data = new("--data") { Description = "The data folder (cache, stored settings) instead of ~/.local/share/GameClient/GameClient.", HelpName = "DIR", CustomParser = FullPath };
    private readonly Option<SceneSource> scene = new("--scene") { Description = "Another boot scene instead of scenes/boot.scene.json beside the player.", HelpName = "FILE", CustomParser = Scene };
    private readonly Option<DevSettings> devSettings = new("--dev-settings") { Description = "A development run's settings, as the development server writes them.", HelpName = "FILE", CustomParser = DevSettingsFile };

    // Not the library's own help option: its set-up reads the library's texts, about 10 ms that every start would pay.
    private readonly Option<bool> help = new("--help", "-h", "-?") { Description = "Show this help." };

    public PlayerCommandLine()
    {
        foreach (var option in new Option[] { headless, frames, screenshot, until, after, dialog, editor, data, scene, devSettings, help })
            root.Options.Add(option);
        root.Validators.Add(Check);
    }

    private const int HelpWidth = 120;

    /// <summary>The default boot scene: beside the program.</summary>
    public static string DefaultScenePath => Path.Combine(AppContext.BaseDirectory, "scenes", "boot.scene.json");

    /// <summary>
    /// The options, or null with the exit code: 0 after the help was printed, 2 after one line on standard error
    /// naming the first thing wrong.
    /// </summary>
    public PlayerOptions? Parse(string[] args, out int exitCode)
    {
        exitCode = 0;
        // Most starts use the default scene: it is read and checked on a thread of its own while the parser, whose
        // first use takes a few milliseconds, reads the arguments.
        SceneSource? defaultScene = null;
        string? defaultError = null;
        var reader = new Thread(() => defaultScene = ReadScene(DefaultScenePath, out defaultError)) { IsBackground = true, Name = "boot scene" };
        reader.Start();
        var result = root.Parse(args, Configuration);
        if (result.GetValue(help))
        {
            exitCode = new HelpAction { MaxWidth = HelpWidth }.Invoke(result);
            return null;
        }
        if (result.Errors.Count > 0)
        {
            // One line, whatever the parser's own message looks like.
            string message = result.Errors[0].Message.ReplaceLineEndings(" ").Replace('\t', ' ');
            Console.Error.WriteLine($"Player: {message} (usage: Player [options]; --help lists them)");
            exitCode = 2;
            return null;
        }
        // The default scene is checked as a given one is.
        var sceneSource = result.GetValue(scene);
        if (sceneSource == null)
        {
            reader.Join();
            if ((sceneSource = defaultScene) == null)
            {
                Console.Error.WriteLine("Player: the boot scene " + defaultError);
                exitCode = 2;
                return null;
            }
        }
        string? shot = result.GetValue(screenshot);
        int frameCount = Given(result.GetResult(frames)) ? result.GetValue(frames) : -1;
        string? text = result.GetValue(until);
        if (shot != null && frameCount < 0 && text == null)
            frameCount = 10;
        return new PlayerOptions(result.GetValue(headless), frameCount, shot, sceneSource, result.GetValue(data), result.GetValue(editor),
            result.GetValue(devSettings), text, result.GetValue(after), result.GetValue(dialog));
    }

    private void Check(CommandResult command)
    {
        if (Given(command.GetResult(after)) && !Given(command.GetResult(until)))
            command.AddError("--after needs --until.");
        else if (Given(command.GetResult(screenshot)) && command.GetValue(headless))
            command.AddError("--screenshot needs the window: the headless engine has no frame buffer to write.");
    }

    private static bool Given(OptionResult? option) => option is { Implicit: false };

    private static int Number(ArgumentResult result, int least, string what)
    {
        string token = result.Tokens[0].Value;
        if (int.TryParse(token, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= least)
            return n;
        result.AddError($"{Name(result)} needs {what}, not '{token}'.");
        return least;
    }

    private static string? Text(ArgumentResult result)
    {
        string token = result.Tokens[0].Value;
        if (token.Length == 0)
            result.AddError($"{Name(result)} needs a text.");
        return token;
    }

    private static string? Answer(ArgumentResult result)
    {
        string token = result.Tokens[0].Value;
        if (token is not ("confirm" or "close"))
            result.AddError($"--dialog needs confirm or close, not '{token}'.");
        return token;
    }

    private static SceneSource? Scene(ArgumentResult result)
    {
        if (FullPath(result) is not { } path)
            return null;
        var source = ReadScene(path, out string? error);
        if (source == null)
            result.AddError("--scene: " + error);
        return source;
    }

    private static SceneSource? ReadScene(string path, out string? error)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"'{path}' cannot be read: {e.Message}";
            return null;
        }
        if (SceneFile.Check(json, out string name) is { } problem)
        {
            error = $"'{path}' is not a scene file: {problem}";
            return null;
        }
        error = null;
        return new SceneSource(path, json, name);
    }

    private static DevSettings? DevSettingsFile(ArgumentResult result)
    {
        if (FullPath(result) is not { } path)
            return null;
        try
        {
            return DevSettings.Load(path);
        }
        catch (ArgumentException e)
        {
            result.AddError(e.Message);
            return null;
        }
    }

    private static string? FullPath(ArgumentResult result)
    {
        string token = result.Tokens[0].Value;
        try
        {
            return Path.GetFullPath(token);
        }
        catch (ArgumentException)
        {
            // An empty text, or one with a NUL.
            result.AddError($"{Name(result)} needs a path, not '{token}'.");
            return null;
        }
    }

    private static string Name(ArgumentResult result) => result.Parent is OptionResult o ? o.Option.Name : result.Argument.Name;
}
