using System.Collections.Concurrent;
using System.Text.Json;
using Engine;

namespace WindowHost;

/// <summary>
/// Opens a raylib window on a scene file for tests that drive it from outside (xdotool under a virtual display).
/// Standard output carries "ready" once the first frame is drawn, one line per widget event ("click NAME",
/// "toggle NAME True|False", "mouse N down|up" as the window sees a button change, and the pointer events of objects carrying an <see cref="EventPrinter"/>), and
/// "shot PATH" after each screenshot. Standard input takes one command a line: "screenshot PATH", "frames N",
/// "pref KEY" (prints "pref KEY INT STRING" from the preference store), "quit"; closing it quits too.
/// "--unpack-pack N" runs headless instead: <see cref="PackUnpackProbe"/>.
/// </summary>
public static class Program
{
    public const string Usage = "usage: WindowHost --scene FILE [--title TITLE] [--width W] [--height H]";

    public static int Main(string[] args)
    {
        if (args is ["--unpack-pack", var count])
            return PackUnpackProbe.Run(int.Parse(count, System.Globalization.CultureInfo.InvariantCulture));
        string? scene = null;
        string title = "WindowHost";
        int width = 1280, height = 720;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--scene": scene = Next(); break;
                case "--title": title = Next(); break;
                case "--width": width = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (scene == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "window-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Run(scene, title, width, height, data);
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    private static int Run(string scene, string title, int width, int height, string data)
    {
        var commands = new BlockingCollection<string>();
        var reader = new Thread(() =>
        {
            try
            {
                for (string? line = Console.In.ReadLine(); line != null; line = Console.In.ReadLine())
                    commands.Add(line.Trim());
            }
            catch (IOException)
            {
            }
            commands.Add("quit");
        })
        { IsBackground = true, Name = "stdin" };
        reader.Start();

        // Scene files may name the system's components: load its assembly before they are built.
        _ = typeof(Launch).Assembly;
        using var host = EngineHost.StartWindow(new EngineOptions { Width = width, Height = height, Title = title, DataRoot = data, TargetFrameRate = 60 });
        Build(File.ReadAllText(scene));
        var log = new GameObject("WindowHostLog");
        log.AddComponent<WidgetEventLog>();
        log.AddComponent<MouseButtonLog>();
        host.Run(1);
        Say("ready");
        while (!host.QuitRequested)
        {
            while (commands.TryTake(out var command))
            {
                if (command == "quit")
                    return 0;
                if (command.StartsWith("screenshot ", StringComparison.Ordinal))
                {
                    var path = Path.GetFullPath(command["screenshot ".Length..]);
                    host.Backend.RequestScreenshot(path);
                    host.Run(1);
                    Say("shot " + path);
                }
                else if (command.StartsWith("pref ", StringComparison.Ordinal))
                {
                    var key = command["pref ".Length..];
                    Say($"pref {key} {PlayerPrefs.GetInt(key, 0)} {PlayerPrefs.GetString(key, "")}");
                }
                else if (command.StartsWith("frames ", StringComparison.Ordinal) && int.TryParse(command["frames ".Length..], out int n))
                {
                    host.Run(n);
                    Say("frames done");
                }
            }
            host.Run(1);
        }
        return 0;
    }

    /// <summary>A scene file: <c>{"objects": [object descriptions]}</c> or a single object description.</summary>
    private static void Build(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
        {
            foreach (var o in objects.EnumerateArray())
                SceneDescription.Build(o.GetRawText());
        }
        else
        {
            SceneDescription.Build(json);
        }
    }

    internal static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
