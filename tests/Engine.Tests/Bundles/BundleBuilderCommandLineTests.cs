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

    [Fact]
    public void An_unknown_argument_is_refused()
    {
        var (code, _, error) = Run("{ " + Bundles + " }", "--packages");
        Assert.Equal(2, code);
        Assert.Contains("unknown argument '--packages'", error, StringComparison.Ordinal);
    }
}
