using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestPeers;

/// <summary>
/// What a window manager does to a window, done from a test on the virtual display (which runs none): the close
/// button's request (WM_DELETE_WINDOW) and minimising and restoring (the WM_STATE the window reads). Windows are named
/// by the decimal id xdotool prints.
/// </summary>
public static class X11Window
{
    private const int ClientMessage = 33;
    private const int PropModeReplace = 0;
    private const long IconicState = 3, NormalState = 1;

    /// <summary>The first window whose title matches <paramref name="title"/>, waiting for it; null when none appeared.</summary>
    public static string? Find(string title, TimeSpan patience)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < patience)
        {
            var id = XDoTool.Run("search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (!string.IsNullOrWhiteSpace(id))
                return id.Trim();
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>Asks the window to close, as its close button does.</summary>
    public static void RequestClose(string window) => WithDisplay(display =>
    {
        var w = ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
        var e = new XClientMessageEvent
        {
            type = ClientMessage,
            window = w,
            message_type = XInternAtom(display, "WM_PROTOCOLS", false),
            format = 32,
            data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
        };
        if (XSendEvent(display, w, false, 0, ref e) == 0)
            throw new InvalidOperationException("The close request could not be sent.");
    });

    /// <summary>Marks the window minimised (true) or shown again (false).</summary>
    public static void SetMinimized(string window, bool minimized) => WithDisplay(display =>
    {
        var w = ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
        var state = XInternAtom(display, "WM_STATE", false);
        var data = new[] { minimized ? IconicState : NormalState, 0L };
        XChangeProperty(display, w, state, state, 32, PropModeReplace, data, data.Length);
    });

    /// <summary>
    /// A held click at a window pixel (top-left origin), as a user's: the button stays down for a few frames of a
    /// window running at its own pace, so a frame sees it held.
    /// </summary>
    public static void Click(string window, int x, int y)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        XDoTool.Run("mousemove", "--window", window, x.ToString(culture), y.ToString(culture));
        Thread.Sleep(150);
        XDoTool.Run("mousedown", "1");
        Thread.Sleep(150);
        XDoTool.Run("mouseup", "1");
        Thread.Sleep(150);
    }

    private static void WithDisplay(Action<IntPtr> use)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
            throw new InvalidOperationException("The display could not be opened.");
        try
        {
            use(display);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    // XEvent is a union of 24 longs; a client message carries its data as five longs.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public ulong serial;
        [FieldOffset(16)] public int send_event;
        [FieldOffset(24)] public IntPtr display;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong message_type;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public long data0;
    }

    private const string X11 = "libX11.so.6";

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref XClientMessageEvent e);

    [DllImport(X11)]
    private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int elements);
}
