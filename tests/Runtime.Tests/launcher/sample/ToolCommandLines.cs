namespace RuntimeTests.Launcher.Sample;

/// <summary>Runs a tool's command line in process on a test folder and checks the one line of a refusal.</summary>
internal static class ToolCommandLines
{
    public delegate int Runner(string[] args, TextWriter output, TextWriter error);

    /// <summary>
    /// Runs <paramref name="args"/> with each key of <paramref name="names"/> replaced, and checks exit code 2, one
    /// line on the error output that starts with <paramref name="command"/>, contains <paramref name="fragment"/> and the
    /// usage, and nothing on the output.
    /// </summary>
    public static void AssertRefused(Runner run, string command, string[] args, string fragment, IReadOnlyDictionary<string, string> names)
    {
        string Fill(string text) => names.Aggregate(text, (t, n) => t.Replace(n.Key, n.Value, StringComparison.Ordinal));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = run(args.Select(Fill).ToArray(), output, error);

        Assert.True(code == 2, $"exit {code}: {output} {error}");
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(Fill(fragment), line, StringComparison.Ordinal);
        // A system message's full stop is not doubled by the tool's own.
        Assert.DoesNotContain(".. (usage:", line, StringComparison.Ordinal);
        Assert.StartsWith(command + ": ", line, StringComparison.Ordinal);
        Assert.Contains("usage: " + command, line, StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }

    /// <summary>The help of <paramref name="args"/>: exit code 0, nothing on the error output, each option listed.</summary>
    public static void AssertHelp(Runner run, string[] args, IEnumerable<string> options)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = run(args, output, error);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        Assert.Contains("Usage:", output.ToString(), StringComparison.Ordinal);
        foreach (string option in options)
            Assert.Matches(@"(?m)^\s+" + System.Text.RegularExpressions.Regex.Escape(option) + @"\b", output.ToString());
    }
}
