/*
 * Runs the port parser inside a real command-line parse, so the assertions see the error text or
 * the value that a tool built on it would get.
 */
using System.CommandLine;
using ToolCommandLine;

namespace RuntimeTests.Launcher.Sample;

/// <summary>The tools' shared checks of a value, at their bounds: what is taken, and what is refused.</summary>
public sealed class ToolArgumentsTests
{
    [Theory]
    [InlineData("1", null)]
    [InlineData("65535", null)]
    [InlineData("0", "--port needs a port number (1 to 65535), not '0'.")]
    [InlineData("65536", "--port needs a port number (1 to 65535), not '65536'.")]
    public void A_port_is_taken_from_1_to_65535(string token, string? error)
    {
        var port = new Option<int>("--port") { CustomParser = ToolArguments.Port };
        var command = new Command("tool") { port };

        var result = command.Parse(["--port", token]);

        // SingleOrDefault gives null for a clean parse, which the accepted rows expect, and throws
        // when two errors are reported for one token.
        Assert.Equal(error, result.Errors.Select(e => e.Message).SingleOrDefault());
        if (error == null)
            Assert.Equal(int.Parse(token, System.Globalization.CultureInfo.InvariantCulture), result.GetValue(port));
    }
}
