/*
 * Pins down the text DebugInfoCollector builds: two spaces of indent per level, a line break
 * before each line, and Write continuing an open line where WriteLine begins another.
 */
using RemotePackage;

namespace RuntimeTests.Packages.Queue;

public class DebugInfoCollectorTests
{
    [Fact]
    public void NewCollectorIsEmpty() => Assert.Equal(string.Empty, new DebugInfoCollector().ToString());

    [Fact]
    public void WritesContinueTheLineOfTheirLevel()
    {
        var c = new DebugInfoCollector();
        c.Write("a");
        c.IncIndentLevel();
        c.Write("b");
        c.Write("c");
        c.DecIndentLevel();
        // Level 0 already has its line, so d starts no new one; it lands at the end of the text,
        // behind c.
        c.Write("d");
        Assert.Equal("\na\n  bcd", c.ToString());
    }

    [Fact]
    public void WriteLineAlwaysBeginsAnIndentedLine()
    {
        var c = new DebugInfoCollector();
        c.Write("a");
        c.Write("b");
        c.IncIndentLevel();
        c.WriteLine("x");
        c.WriteLine("y");
        c.IncIndentLevel();
        c.Write("z");
        Assert.Equal("\nab\n  x\n  y\n    z", c.ToString());
    }

    [Fact]
    public void DecreasingAtLevelZeroDoesNothing()
    {
        var c = new DebugInfoCollector();
        c.DecIndentLevel();
        c.Write("a");
        Assert.Equal(0u, c.IndentLevel);
        Assert.Equal("\na", c.ToString());
    }
}
