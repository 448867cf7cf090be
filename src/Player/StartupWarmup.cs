using System.Diagnostics;
using System.Text.Json;

namespace Player;

/// <summary>
/// Gets the platform code that the boot reaches within its first milliseconds ready on a spare core while the main
/// thread starts up: the JSON reader (the scene file), the console's writers (the first log lines) and the stack
/// trace's source lines (the first error line). Nothing here has an effect the program could see; any failure only
/// leaves the main thread to do the same work itself.
/// </summary>
internal static class StartupWarmup
{
    private const string Sample = """{"name": "Warm", "objects": [{"name": "a", "fields": {"x": 1.5, "on": true, "none": null, "t": "é"}, "children": []}]}""";

    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "start-up warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Run()
    {
        try
        {
            using (var doc = JsonDocument.Parse(Sample))
            {
                if (doc.RootElement.TryGetProperty("objects", out var objects))
                {
                    foreach (var o in objects.EnumerateArray())
                        _ = o.GetRawText();
                }
                _ = doc.RootElement.GetProperty("name").GetString();
            }
            _ = Console.Out;
            _ = Console.Error;
            _ = new StackTrace(0, true).ToString();
        }
        catch (Exception)
        {
            // Only a head start was lost.
        }
    }
}
