using System.Text.RegularExpressions;
using BundleBuilder;
using Engine.Tests.Assets;
using RemotePackage;

namespace Engine.Tests.Bundles;

/// <summary>The builder's command line, run in process on a description and a source folder.</summary>
public sealed class BundleBuilderCommandLineTests : IDisposable
{
    private readonly TestAssets.TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string Out => Path.Combine(temp.Path, "out");

    private (int Code, string Output, string Error) Run(string descriptionJson, params string[] extra)
    {
        temp.Write("src/Common/hello.txt", "hello");
        temp.Write("src/UI/title.txt", "title");
        string description = temp.Write("src/build.json", descriptionJson);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run([description, "--out", Out, .. extra], output, error);
        return (code, output.ToString(), error.ToString());
    }

    private const string Bundles = """
        "bundles": [ { "name": "common", "assets": ["Common/"] }, { "name": "ui", "assets": ["UI/"], "dependencies": ["common"] } ]
        """;

    [Fact]
    public void A_package_config_entry_writes_ABConfig_bytes_with_one_package_per_bundle()
    {
        var (code, output, error) = Run("{ \"packageConfig\": { \"group\": \"base\" }, " + Bundles + " }");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        string file = Path.Combine(Out, "ABConfig.bytes");
        Assert.Contains(file + "\t2 packages\tgroup base", output, StringComparison.Ordinal);
        var config = RemoteResConfig.FromFile(file);
        var group = Assert.Single(config.Children);
        Assert.Equal("base", group.Name);
        Assert.Equal(new[] { "common", "ui" }, config.PackageList!.Select(p => p.Path));
        foreach (var package in config.PackageList!)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Out, package.Path));
            Assert.Equal(bytes.Length, package.Size);
            Assert.Equal(PackageUtils.StreamCrc(new MemoryStream(bytes)), package.Crc);
        }
    }

    [Fact]
    public void The_package_config_may_name_its_file_and_is_left_out_without_the_entry()
    {
        var (code, _, _) = Run("{ \"packageConfig\": { \"file\": \"meta/packages.bytes\" }, " + Bundles + " }");
        Assert.Equal(0, code);
        Assert.Equal("all", Assert.Single(RemoteResConfig.FromFile(Path.Combine(Out, "meta", "packages.bytes")).Children).Name);
        Assert.False(File.Exists(Path.Combine(Out, "ABConfig.bytes")));

        Directory.Delete(Out, recursive: true);
        (code, _, _) = Run("{ " + Bundles + " }");
        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(Out, "database")));
        Assert.False(File.Exists(Path.Combine(Out, "ABConfig.bytes")));
    }

    [Theory]
    [InlineData("{ \"packageConfig\": { \"group\": \"\" }, " + Bundles + " }", 1, "group has no name")]
    [InlineData("{ \"bundles\": [ ", 1, "build failed")]
    public void Bad_descriptions_fail_with_a_message(string json, int expected, string message)
    {
        var (code, _, error) = Run(json);
        Assert.Equal(expected, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    // {dir} stands for the test's folder, {description} for a build description in it, {key} for a private key and
    // {module} for a module file; the one line must contain the fragment.
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { [], "Required argument 'DESCRIPTION.json' missing" },
        { ["{dir}/missing.json"], "DESCRIPTION.json: '{dir}/missing.json' cannot be read" },
        { ["{dir}/src"], "DESCRIPTION.json: '{dir}/src' is a folder, not a file" },
        { ["{description}", "--source"], "Required argument missing for option: '--source'" },
        { ["{description}", "--source", "{dir}/missing"], "--source: there is no folder '{dir}/missing'" },
        { ["{description}", "--source", "{description}"], "--source: '{description}' is a file, not a folder" },
        { ["{description}", "--out"], "Required argument missing for option: '--out'" },
        { ["{description}", "--out", "{description}"], "--out: '{description}' is a file, not a folder" },
        { ["{description}", "--out", ""], "--out: '' is no path" },
        { ["{description}", "--out", "{dir}/a", "--out", "{dir}/b"], "'--out' expects a single argument" },
        { ["{description}", "--packages"], "'--packages'" },
        { ["{description}", "extra"], "'extra'" },
        { ["--bogus"], "unknown option '--bogus'" },
        { ["sign", "{module}"], "Option '--key' is required" },
        { ["sign", "--key"], "Required argument missing for option: '--key'" },
        { ["sign", "--key", "{key}"], "nothing to sign: give --game FILE or a MODULE" },
        { ["sign", "--key", "{dir}/missing.pem", "{module}"], "--key: '{dir}/missing.pem' cannot be read" },
        { ["sign", "--key", "{dir}/src", "{module}"], "--key: '{dir}/src' is a folder, not a file" },
        { ["sign", "--key", "{key}", "--game"], "Required argument missing for option: '--game'" },
        { ["sign", "--key", "{key}", "--game", "{dir}/missing.dll"], "--game: '{dir}/missing.dll' cannot be read" },
        { ["sign", "--key", "{key}", "--game", "{module}", "--game", "{module}"], "'--game' expects a single argument" },
        { ["sign", "--key", "{key}", "{module}", "{dir}/missing.dll"], "MODULE: '{dir}/missing.dll' cannot be read" },
        { ["sign", "--key", "{key}", "{module}", "--out", "{module}"], "--out: '{module}' is a file, not a folder" },
        { ["sign", "--key", "{key}", "{module}", "--zip"], "Required argument missing for option: '--zip'" },
        { ["sign", "--key", "{key}", "{module}", "--zip", "{dir}/src"], "--zip: '{dir}/src' is a folder, not a file" },
        { ["sign", "--key", "{key}", "{module}", "--bundle-sources", "{module}"], "--bundle-sources: '{module}' is a file, not a folder" },
        { ["sign", "--key", "{key}", "--bogus", "{module}"], "unknown option '--bogus'" },
        { ["sign", "--key", "{key}", "{module}", "-"], "unknown option '-'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_one_line_with_the_usage_and_exit_code_2_and_writes_nothing(string[] args, string fragment)
    {
        temp.Write("src/Common/hello.txt", "hello");
        var names = new Dictionary<string, string>
        {
            ["{description}"] = temp.Write("build.json", "{ " + Bundles + " }"),
            ["{key}"] = temp.Write("key.pem", "-----BEGIN PRIVATE KEY-----"),
            ["{module}"] = temp.Write("bin/GameShared.dll", "module"),
            ["{dir}"] = temp.Path,
        };
        string Fill(string text) => names.Aggregate(text, (t, n) => t.Replace(n.Key, n.Value, StringComparison.Ordinal));
        var before = Directory.GetFileSystemEntries(temp.Path, "*", SearchOption.AllDirectories);
        var output = new StringWriter();
        var error = new StringWriter();

        // Into the test's folder, should the command line be taken.
        string[] given = args.Contains("--out") ? args : args is ["sign", .. var rest] ? ["sign", "--out", "{dir}/out", .. rest] : ["--out", "{dir}/out", .. args];

        int code = CommandLine.Run(given.Select(Fill).ToArray(), output, error);

        Assert.True(code == 2, $"exit {code}: {output} {error}");
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(Fill(fragment), line, StringComparison.Ordinal);
        // A system message's full stop is not doubled by the tool's own.
        Assert.DoesNotContain(".. (usage:", line, StringComparison.Ordinal);
        string command = args is ["sign", ..] ? "BundleBuilder sign" : "BundleBuilder";
        Assert.StartsWith(command + ": ", line, StringComparison.Ordinal);
        Assert.Contains("usage: " + command + " ", line, StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
        Assert.Equal(before, Directory.GetFileSystemEntries(temp.Path, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("--help", "--source --out")]
    [InlineData("-h", "--source --out")]
    [InlineData("sign --help", "--key --game --out --zip --bundle-sources MODULE")]
    public void Help_lists_every_option_and_exits_0(string commandLine, string options)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = CommandLine.Run(commandLine.Split(' '), output, error);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        Assert.Contains("Usage:", output.ToString(), StringComparison.Ordinal);
        foreach (string option in options.Split(' '))
            Assert.Matches(@"(?m)^\s+<?" + Regex.Escape(option) + @"\b", output.ToString());
    }
}
