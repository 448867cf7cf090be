/*
 * Runs the player's Main inside the test process with console output captured, and checks its exit
 * code and what it wrote. The constructor fills a uniquely named temporary folder with broken
 * scene and settings files, which the bad command lines refer to through a placeholder, and
 * Dispose deletes it. Both tests go through RunMain, which returns the exit code and both streams
 * as text, and Lines, which cuts that text into lines. The help test takes its expected options
 * from the README's table, so the two cannot drift apart unnoticed.
 */
using System.Text.RegularExpressions;
using TestPeers;

namespace Player.Tests;

/// <summary>
/// The player's command line: every bad argument, and every file named by one that cannot be read, is refused with
/// one line on standard error and exit code 2 before anything starts; --help lists every option the README does.
/// </summary>
public sealed partial class CommandLineTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "player-command-line-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests()
    {
        Directory.CreateDirectory(dir);
        // Each file is wrong in one way, so each reaches a different check: this one breaks off
        // inside an open array, the next is valid JSON with an array at its root, and the last has
        // a valid empty "objects", leaving only its name to refuse.
        File.WriteAllText(Path.Combine(dir, "not-json.scene.json"), "{\"name\": \"Boot\", \"objects\": [");
        File.WriteAllText(Path.Combine(dir, "list.scene.json"), "[1, 2]");
        File.WriteAllText(Path.Combine(dir, "no-objects.scene.json"), "{\"name\": \"Boot\"}");
        File.WriteAllText(Path.Combine(dir, "number-object.scene.json"), "{\"objects\": [3]}");
        File.WriteAllText(Path.Combine(dir, "name-number.scene.json"), "{\"name\": 3, \"objects\": []}");
        File.WriteAllText(Path.Combine(dir, "not-json.settings.json"), "not json");
        // A folder where a file is expected: the path exists, yet reading it as a file fails.
        Directory.CreateDirectory(Path.Combine(dir, "a-folder"));
    }

    public void Dispose() => Directory.Delete(dir, true);

    // {dir} stands for the test's own folder; the line must contain the fragment.
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--frames", "0"], "--frames needs a positive number, not '0'" },
        { ["--frames", "-1"], "--frames" },
        { ["--frames", "abc"], "'abc'" },
        { ["--frames"], "--frames" },
        { ["--frames", "1", "--frames", "2"], "--frames" },
        { ["--bogus"], "'--bogus'" },
        { ["extra"], "'extra'" },
        { ["--dialog"], "--dialog" },
        { ["--dialog", "retry"], "--dialog needs confirm or close, not 'retry'" },
        { ["--until"], "--until" },
        { ["--until", ""], "--until needs a text" },
        { ["--after", "3"], "--after needs --until" },
        { ["--until", "x", "--after", "-1"], "--after needs a number of frames, not '-1'" },
        { ["--until", "x", "--after", "many"], "'many'" },
        { ["--data"], "--data" },
        { ["--data", ""], "--data needs a path, not ''" },
        { ["--screenshot", ""], "--screenshot needs a path, not ''" },
        { ["--scene", ""], "--scene needs a path, not ''" },
        { ["--dev-settings", ""], "--dev-settings needs a path, not ''" },
        { ["--headless", "--screenshot", "{dir}/shot.png"], "--screenshot needs the window" },
        { ["--scene", "{dir}/missing.scene.json"], "--scene: '{dir}/missing.scene.json' cannot be read" },
        { ["--scene", "{dir}/a-folder"], "--scene: '{dir}/a-folder' cannot be read" },
        { ["--scene", "{dir}/not-json.scene.json"], "--scene: '{dir}/not-json.scene.json' is not a scene file" },
        { ["--scene", "{dir}/list.scene.json"], "is not a scene file: it is not a JSON object" },
        { ["--scene", "{dir}/no-objects.scene.json"], "is not a scene file: it has no \"objects\" array" },
        { ["--scene", "{dir}/number-object.scene.json"], "is not a scene file: an entry of its \"objects\" is not a JSON object" },
        { ["--scene", "{dir}/name-number.scene.json"], "is not a scene file: its \"name\" is not a text" },
        { ["--dev-settings", "{dir}/missing.json"], "--dev-settings: '{dir}/missing.json' cannot be read" },
        { ["--dev-settings", "{dir}/not-json.settings.json"], "--dev-settings: '{dir}/not-json.settings.json' cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_one_line_and_exit_code_2(string[] args, string fragment)
    {
        // The case data is static and cannot know this instance's folder, so the placeholder is
        // filled in here, and again in the expected fragment below.
        var (code, output, error) = RunMain(args.Select(a => a.Replace("{dir}", dir, StringComparison.Ordinal)).ToArray());

        Assert.True(code == 2, $"exit {code}: {output} {error}");
        string line = Assert.Single(Lines(error));
        Assert.Contains(fragment.Replace("{dir}", dir, StringComparison.Ordinal), line, StringComparison.Ordinal);
        Assert.Contains("usage:", line, StringComparison.Ordinal);
        Assert.Empty(Lines(output));
    }

    [Fact]
    public void Help_lists_every_option_the_readme_gives_and_exits_0()
    {
        var (code, output, error) = RunMain(["--help"]);

        Assert.Equal(0, code);
        Assert.Empty(Lines(error));
        // The README's table of run.sh options; all but --debug go to the player.
        var readme = File.ReadAllLines(Path.Combine(Repository.Root, "README.md"));
        // Index 3 is just past "| `", so the slice runs to the closing backtick: a row starting "|
        // `--until TEXT`" yields "--until TEXT", and the pattern keeps "--until". A cell naming
        // several options yields them all.
        var options = readme.Where(l => l.StartsWith("| `--", StringComparison.Ordinal))
            .SelectMany(l => ReadmeOption().Matches(l[3..l.IndexOf('`', 3)]).Select(m => m.Value))
            .Where(o => o != "--debug").ToList();
        // Without this floor, a reformatted table would match no rows and the loop below would
        // pass having checked next to nothing.
        Assert.True(options.Count >= 9, string.Join(' ', options));
        foreach (string option in options.Append("--dev-settings"))
            Assert.Matches(@"(?m)^\s+" + Regex.Escape(option) + @"\b", output);
    }

    [GeneratedRegex("--[a-z][a-z-]*")]
    private static partial Regex ReadmeOption();

    /// <summary>
    /// Console's writers belong to the whole process, so the old ones go back in the finally block
    /// even when Main throws.
    /// </summary>
    private static (int Code, string Output, string Error) RunMain(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // Main has to return its code: ending the process here would end the test run too.
            int code = Program.Main(args);
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }

    /// <summary>
    /// Trimming strips a '\r' and empties blank lines, which are then dropped: "one\r\n\n" gives
    /// just "one".
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
