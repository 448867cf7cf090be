using SampleContent;

namespace RuntimeTests.Launcher.Sample;

/// <summary>The content tool's command line: each bad argument is one line and exit code 2, and nothing is built.</summary>
public sealed class SampleContentCommandLineTests : IDisposable
{
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "content-command-line-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // {dir} stands for the test's folder, {file} for a file in it; the one line must contain the fragment.
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--out"], "Required argument missing for option: '--out'" },
        { ["--out", "{file}"], "--out: '{file}' is a file, not a folder" },
        { ["--out", ""], "--out: '' is no path" },
        { ["--out", "{dir}/a", "--out", "{dir}/b"], "'--out' expects a single argument" },
        { ["--key"], "Required argument missing for option: '--key'" },
        { ["--key", "{dir}"], "--key: '{dir}' is a folder, not a file" },
        { ["--version"], "Required argument missing for option: '--version'" },
        { ["--version", "../up"], "--version: '../up' is no resource version" },
        { ["--version", ""], "--version: '' is no resource version" },
        { ["--version", ".."], "--version: '..' is no resource version" },
        { ["--sample"], "Required argument missing for option: '--sample'" },
        { ["--sample", "{dir}/missing"], "--sample: there is no folder '{dir}/missing'" },
        { ["--sample", "{file}"], "--sample: '{file}' is a file, not a folder" },
        { ["--content"], "Required argument missing for option: '--content'" },
        { ["--content", "{dir}/missing"], "--content: there is no folder '{dir}/missing'" },
        { ["--bogus"], "'--bogus'" },
        { ["extra"], "'extra'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_one_line_with_the_usage_and_exit_code_2_and_builds_nothing(string[] args, string fragment)
    {
        var names = new Dictionary<string, string> { ["{file}"] = Path.Combine(dir, "file.txt"), ["{dir}"] = dir };
        File.WriteAllText(names["{file}"], "a file");
        // Into the test's folder and with a key of its own, should the command line be taken.
        string[] given = [.. args.Contains("--out") ? [] : new[] { "--out", "{dir}/out" }, .. args.Contains("--key") ? [] : new[] { "--key", "{dir}/key.pem" }, .. args];

        ToolCommandLines.AssertRefused(CommandLine.Run, "SampleContent", given, fragment, names);

        Assert.Equal([names["{file}"]], Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0() =>
        ToolCommandLines.AssertHelp(CommandLine.Run, ["--help"], ["--out", "--key", "--version", "--sample", "--content"]);
}
