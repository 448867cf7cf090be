using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace TestPeers;

/// <summary>
/// Runs tests/WindowHost on a scene file in a real window and drives it: xdotool moves and presses the mouse on the
/// window, standard input asks for screenshots, standard output's lines are collected. Needs a display (test.sh
/// runs the tests under xvfb-run) and xdotool.
/// </summary>
public sealed class WindowHostProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly Process process;
    [SuppressMessage("Usage", "CA2213", Justification = "The output handlers may still run after the process is gone.")]
    private readonly BlockingCollection<string> lines = new();
    private readonly List<string> all = new();
    private readonly HashSet<int> claimed = new();
    [SuppressMessage("Usage", "CA2213", Justification = "The output handlers may still run after the process is gone.")]
    private readonly StringWriter errors = new();
    private readonly string folder;
    private readonly IDisposable display;
    private string? windowId;

    private WindowHostProcess(string hostDll, string sceneJson, int width, int height)
    {
        display = DisplayLock.Hold();
        folder = Path.Combine(Path.GetTempPath(), "window-host-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var scene = Path.Combine(folder, "scene.json");
        File.WriteAllText(scene, sceneJson);
        Title = "window-host-" + Guid.NewGuid().ToString("N")[..12];
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { hostDll, "--scene", scene, "--title", Title, "--width", width.ToString(), "--height", height.ToString() })
            start.ArgumentList.Add(a);
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("WindowHost did not start.");
        }
        catch
        {
            display.Dispose();
            throw;
        }
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lines.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (errors)
                    errors.WriteLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Title { get; }

    /// <summary>Why a window test cannot run here, or null when it can.</summary>
    public static string? Unavailable()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci)
            return "No display: run the tests through ./test.sh (it uses xvfb-run).";
        if (!File.Exists("/usr/bin/xdotool") && !ci)
            return "xdotool is missing: scripts/deps.sh installs it.";
        return null;
    }

    /// <summary>Starts the host built beside the calling test assembly (its path is in the assembly's metadata "WindowHost").</summary>
    public static WindowHostProcess Start(Assembly tests, string sceneJson, int width = 640, int height = 480)
    {
        var dll = tests.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "WindowHost")?.Value
            ?? throw new InvalidOperationException("The test assembly does not name the WindowHost build.");
        var host = new WindowHostProcess(Path.GetFullPath(dll), sceneJson, width, height);
        try
        {
            host.WaitFor("ready");
            host.windowId = host.FindWindow();
            return host;
        }
        catch
        {
            // The caller never gets the host to dispose: give back the display and end the process here.
            host.Dispose();
            throw;
        }
    }

    /// <summary>Waits for a line equal to <paramref name="line"/> (or starting with it and a space) not waited for before; returns it.</summary>
    public string WaitFor(string line) => TryWaitFor(line, Patience, out var found)
        ? found
        : throw new TimeoutException($"WindowHost never printed '{line}'. Output: {string.Join(" | ", all)}. Errors: {Errors()}");

    /// <summary>Like <see cref="WaitFor"/>, but gives up after <paramref name="patience"/> and answers whether the line came.</summary>
    public bool TryWaitFor(string line, TimeSpan patience) => TryWaitFor(line, patience, out _);

    private bool TryWaitFor(string line, TimeSpan patience, out string found)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Drain();
            for (int i = 0; i < all.Count; i++)
            {
                var l = all[i];
                if (!claimed.Contains(i) && (l == line || l.StartsWith(line + " ", StringComparison.Ordinal)))
                {
                    claimed.Add(i);
                    found = l;
                    return true;
                }
            }
            var left = patience - watch.Elapsed;
            if (left <= TimeSpan.Zero || (process.HasExited && lines.Count == 0))
            {
                found = string.Empty;
                return false;
            }
            if (lines.TryTake(out var next, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds))))
                all.Add(next);
        }
    }

    /// <summary>Every line the host printed so far, in order.</summary>
    public IReadOnlyList<string> AllLines()
    {
        Drain();
        return all.ToArray();
    }

    /// <summary>A screenshot of the next drawn frame, written by the host; returns its path.</summary>
    public string Screenshot(string name)
    {
        var path = Path.Combine(folder, name + ".png");
        Send("screenshot " + path);
        WaitFor("shot " + path);
        return path;
    }

    /// <summary>Lets the host draw <paramref name="frames"/> frames and waits until it has.</summary>
    public void Frames(int frames)
    {
        Send("frames " + frames);
        WaitFor("frames done");
    }

    /// <summary>Moves the pointer to a window pixel (top-left origin).</summary>
    public void MoveMouse(int x, int y) => XDoTool.Run("mousemove", "--window", windowId!, x.ToString(), y.ToString());

    /// <summary>Resizes the window (the X server applies it; the host sees it in a later frame).</summary>
    public void Resize(int width, int height) => XDoTool.Run("windowsize", windowId!, width.ToString(), height.ToString());

    /// <summary>Presses an X button (1 left, 2 middle, 3 right) and waits until the window has seen it.</summary>
    public void MouseDown(int button = 1)
    {
        XDoTool.Run("mousedown", button.ToString());
        WaitFor($"mouse {EngineButton(button)} down");
    }

    /// <summary>Releases an X button and waits until the window has seen it.</summary>
    public void MouseUp(int button = 1)
    {
        XDoTool.Run("mouseup", button.ToString());
        WaitFor($"mouse {EngineButton(button)} up");
    }

    private static int EngineButton(int xButton) => xButton switch { 1 => 0, 3 => 1, 2 => 2, _ => throw new ArgumentOutOfRangeException(nameof(xButton)) };

    /// <summary>Turns the wheel one notch where the pointer is: down (towards the user) or up.</summary>
    public void Wheel(bool down) => XDoTool.Run("click", down ? "5" : "4");

    /// <summary>Turns the wheel <paramref name="notches"/> notches as fast as xdotool can, many of them inside one frame.</summary>
    public void Wheel(bool down, int notches) => XDoTool.Run("click", "--repeat", notches.ToString(), "--delay", "1", down ? "5" : "4");

    /// <summary>A press and its release sent together, as a touchpad's tap does: both usually reach the window inside one frame.</summary>
    public void Tap(int button = 1) => XDoTool.Run("click", button.ToString());

    /// <summary>
    /// Presses and holds for <paramref name="holdMs"/> and a few frames before releasing, so the window sees the
    /// button held (pressed looks, drags that need a held button); <see cref="Tap"/> is the quick click.
    /// </summary>
    public void Click(int x, int y, int holdMs = 100)
    {
        MoveMouse(x, y);
        Frames(2);
        MouseDown();
        Thread.Sleep(holdMs);
        Frames(2);
        MouseUp();
        Frames(2);
    }

    /// <summary>
    /// Types <paramref name="text"/> into the window under the pointer, one character at a time with frames in between:
    /// on a loaded machine a slow frame would otherwise see a key pressed and released within it.
    /// </summary>
    public void Type(string text)
    {
        var units = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (units.MoveNext())
        {
            XDoTool.Run("type", "--delay", "60", units.GetTextElement());
            Frames(2);
        }
        Frames(2);
    }

    public void Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
    }

    public string Errors()
    {
        lock (errors)
            return errors.ToString();
    }

    private void Drain()
    {
        while (lines.TryTake(out var next))
            all.Add(next);
    }

    private string FindWindow() =>
        X11Window.Find(Title, Patience) ?? throw new TimeoutException($"No window titled {Title} appeared.");

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                Send("quit");
                if (!process.WaitForExit(15_000))
                    process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        process.Dispose();
        display.Dispose();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
