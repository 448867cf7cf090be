/*
 * Feeds the development server's CommandLine.Run command lines that must end at once: refusals
 * with exit code 2, and help. The refusal theory builds a private temp folder holding a usable
 * content build, a broken one and a plain file, runs one bad line against them, then compares the
 * folder's listing with the one taken before. Placeholders in the rows are tied to real paths
 * through a dictionary, because those paths differ from run to run. The shared checks on output
 * and exit code go through ToolCommandLines.
 */
using DevServer;

namespace RuntimeTests.Launcher.Sample;

/// <summary>The development server's command line: each bad argument is one line and exit code 2, and nothing starts.</summary>
public sealed class DevServerCommandLineTests : IDisposable
{
    /// <summary>
    /// Created with the test object. xUnit makes a new object per test case, so rows of the theory
    /// do not see each other's files.
    /// </summary>
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "dev-server-command-line-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // {content} stands for a content build's folder, {dir} for the test's folder, {file} for a file in it, {broken}
    // for a folder whose content.json does not read; the one line must contain the fragment.
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { [], "DevServer: needs a command: run, stop or status." },
        { ["serve"], "'serve'" },
        { ["--content", "{content}"], "'--content'" },
        { ["run"], "Option '--content' is required" },
        { ["run", "--content"], "Required argument missing for option: '--content'" },
        { ["run", "--content", "{dir}/missing"], "--content: there is no folder '{dir}/missing'" },
        { ["run", "--content", "{file}"], "--content: '{file}' is a file, not a folder" },
        { ["run", "--content", "{dir}"], "--content: No content build in '{dir}' (content.json is missing)" },
        { ["run", "--content", "{broken}"], "--content: " },
        { ["run", "--content", "{content}", "--content", "{content}"], "'--content' expects a single argument" },
        { ["run", "--content", "{content}", "--nginx-port"], "Required argument missing for option: '--nginx-port'" },
        { ["run", "--content", "{content}", "--nginx-port", "0"], "--nginx-port needs a port number (1 to 65535), not '0'" },
        { ["run", "--content", "{content}", "--nginx-port", "65536"], "--nginx-port needs a port number (1 to 65535), not '65536'" },
        { ["run", "--content", "{content}", "--nginx-port", "-1"], "--nginx-port needs a port number (1 to 65535), not '-1'" },
        { ["run", "--content", "{content}", "--nginx-port", "80x"], "--nginx-port needs a port number (1 to 65535), not '80x'" },
        { ["run", "--content", "{content}", "--sdk-port", "+8080"], "--sdk-port needs a port number (1 to 65535), not '+8080'" },
        { ["run", "--content", "{content}", "--sdk-port"], "Required argument missing for option: '--sdk-port'" },
        { ["run", "--content", "{content}", "--debug", "maybe"], "'maybe'" },
        { ["run", "--content", "{content}", "--run-dir"], "Required argument missing for option: '--run-dir'" },
        { ["run", "--content", "{content}", "--run-dir", "{file}"], "--run-dir: '{file}' is a file, not a folder" },
        { ["run", "--content", "{content}", "extra"], "'extra'" },
        { ["stop", "--content", "{content}"], "'--content'" },
        { ["stop", "--run-dir"], "Required argument missing for option: '--run-dir'" },
        { ["stop", "--run-dir", "{file}"], "--run-dir: '{file}' is a file, not a folder" },
        { ["status", "--debug"], "'--debug'" },
        { ["status", "--run-dir", ""], "--run-dir: '' is no path" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_one_line_with_the_usage_and_exit_code_2_and_starts_nothing(string[] args, string fragment)
    {
        // Building this dictionary already creates the two content folders; the file is only named
        // here and written below, before the listing is taken.
        var names = new Dictionary<string, string>
        {
            ["{content}"] = Directory.CreateDirectory(Path.Combine(dir, "content")).FullName,
            ["{broken}"] = Directory.CreateDirectory(Path.Combine(dir, "broken")).FullName,
            ["{file}"] = Path.Combine(dir, "file.txt"),
            ["{dir}"] = dir,
        };
        // Enough of a content.json for '{content}' to pass as a build, so a row that uses it is
        // refused for its other argument.
        File.WriteAllText(Path.Combine(names["{content}"], "content.json"),
            """{ "version": "0.0.1", "publicKey": "", "codeZip": "0.0.1/hotfix.zip", "bundles": [] }""");
        // The JSON stops after the first key. Its row expects just "--content: ", which leaves the
        // parser's own wording open.
        File.WriteAllText(Path.Combine(names["{broken}"], "content.json"), """{ "version": """);
        File.WriteAllText(names["{file}"], "a file");
        // Taken after the fixtures are written, so a difference later can only be something the
        // command created or removed, such as '{dir}/run'.
        var before = Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories);
        // The name the message should carry: ["run", "--content"] gives "DevServer run", while [],
        // ["serve"] and ["--content", ...] give plain "DevServer". The run folder below goes in
        // right after the subcommand, so an option that lacks its value stays last: ["run",
        // "--content"] becomes ["run", "--run-dir", "{dir}/run", "--content"].
        string command = args is [("run" or "stop" or "status") and var sub, ..] ? "DevServer " + sub : "DevServer";
        // In the test's folder, should the command line be taken.
        string[] given = command == "DevServer" || args.Contains("--run-dir") ? args : [args[0], "--run-dir", "{dir}/run", .. args[1..]];

        ToolCommandLines.AssertRefused(CommandLine.Run, command, given, fragment, names);

        // Compares paths throughout the tree, in listing order.
        Assert.Equal(before, Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_usage_gives_each_command_with_its_options_and_no_bare_form()
    {
        var error = new StringWriter();

        Assert.Equal(2, CommandLine.Run([], new StringWriter(), error));

        // Only the end is compared, as the reason for the refusal comes before the usage; TrimEnd
        // drops the line break.
        Assert.EndsWith("(usage: DevServer run --content FOLDER [--run-dir FOLDER] [--nginx-port N] [--sdk-port N] [--debug]" +
            " | DevServer stop [--run-dir FOLDER] | DevServer status [--run-dir FOLDER]; --help lists them)", error.ToString().TrimEnd(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Both strings are split at spaces: "run --help" becomes two arguments, and its list five
    /// option names to look for. The "stop -h" row covers the short form.
    /// </summary>
    [Theory]
    [InlineData("--help", "run stop status")]
    [InlineData("run --help", "--content --run-dir --nginx-port --sdk-port --debug")]
    [InlineData("stop -h", "--run-dir")]
    [InlineData("status --help", "--run-dir")]
    public void Help_lists_every_command_and_option_and_exits_0(string commandLine, string listed) =>
        ToolCommandLines.AssertHelp(CommandLine.Run, commandLine.Split(' '), listed.Split(' '));
}
