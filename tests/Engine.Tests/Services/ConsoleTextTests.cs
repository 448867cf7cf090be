/*
 * Checks how log messages become console text, with colour and style tags turned into terminal
 * codes or removed. One table of messages runs through ConsoleText.Format twice, once as for a
 * pipe and once as for a terminal. The other test logs through Debug into redirected streams, so
 * it depends on the process-wide console writers and log sink, which it swaps and then puts back.
 */
namespace Engine.Tests.Services;

public class ConsoleTextTests
{
    /// <summary>
    /// Starts a terminal style code. Each expected code that sets a look begins with 0, a reset,
    /// and so states the whole look: leaving the bold inside red writes 0;38;2;255;0;0 again. Hex
    /// pairs turn decimal, 94 giving 148, and the fourth pair of #11223344 is dropped.
    /// </summary>
    private const string E = "\u001b[";

    // Message, what a pipe or file gets, what a terminal gets.
    public static TheoryData<string, string, string> Messages => new()
    {
        { "plain", "plain", "plain" },
        { "<color=#949494>[Debug] : gameStepInfo</color>", "[Debug] : gameStepInfo", E + "0;38;2;148;148;148m[Debug] : gameStepInfo" + E + "0m" },
        { "<color=#E53D3D>[Error] : first</color>\nsecond", "[Error] : first\nsecond", E + "0;38;2;229;61;61m[Error] : first" + E + "0m\nsecond" },
        { "<color=#11223344>a</color>b", "ab", E + "0;38;2;17;34;51ma" + E + "0mb" },
        { "<b>bold</b> <i>it</i>", "bold it", E + "0;1mbold" + E + "0m " + E + "0;3mit" + E + "0m" },
        { "<color=red>r<b>rb</b>r</color>", "rrbr", E + "0;38;2;255;0;0mr" + E + "0;1;38;2;255;0;0mrb" + E + "0;38;2;255;0;0mr" + E + "0m" },
        { "<size=30>big</size> small", "big small", "big small" },
        // What the UI's text shows as text stays text: unknown tags, tags left open, tags closed out of order.
        { "List<int> <summary>", "List<int> <summary>", "List<int> <summary>" },
        { "<color=#12>x</color>", "<color=#12>x</color>", "<color=#12>x</color>" },
        { "<b>open", "<b>open", "<b>open" },
        { "<b><i>x</b></i>", "<b>x</b>", "<b>" + E + "0;3mx</b>" + E + "0m" },
        // The console ends each message itself: one trailing break of the message goes.
        { "ZarnSDKLog:[2026-01-01 00:00:00] Init\r\n", "ZarnSDKLog:[2026-01-01 00:00:00] Init", "ZarnSDKLog:[2026-01-01 00:00:00] Init" },
        { "line\n", "line", "line" },
        { "two\n\n", "two\n", "two\n" },
        { "<color=#949494>x</color>\r\n", "x", E + "0;38;2;148;148;148mx" + E + "0m" },
        { "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void TagsBecomeTerminalLooksOrGoAndOneTrailingBreakGoes(string message, string piped, string terminal)
    {
        Assert.Equal(piped, ConsoleText.Format(message, terminal: false));
        Assert.Equal(terminal, ConsoleText.Format(message, terminal: true));
    }

    [Fact]
    public void TheStandardConsoleWritesEachMessageOnceWithoutTagsToARedirectedStream()
    {
        var savedOut = Console.Out;
        var savedError = Console.Error;
        var output = new StringWriter();
        var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        // With no sink set, messages go to the console writers replaced above. The old sink is
        // kept so that finally can restore it even when a call throws.
        var previous = Debug.SetSink(null);
        try
        {
            Debug.Log("<color=#949494>[Debug] : InitSDK</color>");
            Debug.Log("ZarnSDKLog:[2026-01-01 00:00:00] Init\r\n");
            Debug.LogWarning("<color=#D8C10B>careful</color>\n");
        }
        finally
        {
            Debug.SetSink(previous);
            Console.SetOut(savedOut);
            Console.SetError(savedError);
        }
        string nl = Environment.NewLine;
        // The second message brought its own line break, yet only one follows it here.
        Assert.Equal("[Debug] : InitSDK" + nl + "ZarnSDKLog:[2026-01-01 00:00:00] Init" + nl, output.ToString());
        Assert.Equal("[warning] careful" + nl, error.ToString());
    }
}
