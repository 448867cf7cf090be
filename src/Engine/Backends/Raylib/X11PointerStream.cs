using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Every press, release and wheel notch of the pointer, from the X display server on a connection of our own: the
/// input extension's raw button events, which reach every client that asks, whichever window has the pointer and
/// during the window library's own pointer grab too. Raw events carry the physical button; the server's button
/// mapping (a left-handed mouse) is applied here. They do not say which window the pointer was over: the caller says
/// per drain whether presses count. Not available without X (another platform, no display, no input extension).
/// </summary>
internal sealed class X11PointerStream : IDisposable
{
    private const int GenericEvent = 35, MappingNotify = 34;
    private const int XIAllMasterDevices = 1, XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int RawDetailOffset = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly byte[] mapping = new byte[256];
    private int mapped;
    private readonly bool[] held = new bool[InputSnapshot.MouseButtonCount];
    private bool disposed;

    private X11PointerStream(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        ReadMapping();
    }

    /// <summary>Presses of each button since the last drain (those that counted).</summary>
    public int[] Presses { get; } = new int[InputSnapshot.MouseButtonCount];

    /// <summary>Whether each button is down after the last event drained (of the presses that counted).</summary>
    public bool Held(int button) => held[button];

    /// <summary>Wheel notches since the last drain: y up positive, x right positive, as the window library has them.</summary>
    public Vector2 Wheel { get; private set; }

    /// <summary>Whether the last drain saw any wheel notch.</summary>
    public bool SawWheel { get; private set; }

    /// <summary>The stream of the display in DISPLAY, or null when there is none to be had.</summary>
    public static X11PointerStream? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return null;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
                return Fail(display);
            // 2.2: raw events reach this client also while another one (the window library) holds a pointer grab.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 2))
                return Fail(display);
            var bits = new byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = bits.Length, mask = handle.AddrOfPinnedObject() };
                if (XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) != 0)
                    return Fail(display);
            }
            finally
            {
                handle.Free();
            }
            XFlush(display);
            return new X11PointerStream(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero)
                XCloseDisplay(display);
            return null;
        }
    }

    private static X11PointerStream? Fail(IntPtr display)
    {
        XCloseDisplay(display);
        return null;
    }

    /// <summary>
    /// Reads every event that has arrived. Presses count only when <paramref name="accept"/> (the pointer is over our
    /// window); a release counts when its press did, wherever the pointer is by then.
    /// </summary>
    public void Drain(bool accept)
    {
        Array.Clear(Presses);
        Wheel = Vector2.zero;
        SawWheel = false;
        if (disposed)
            return;
        var wheel = Vector2.zero;
        while (XPending(display) > 0)
        {
            XNextEvent(display, out var e);
            if (e.type == MappingNotify)
            {
                ReadMapping();
                continue;
            }
            if (e.type != GenericEvent || e.extension != opcode || XGetEventData(display, ref e) == 0)
                continue;
            try
            {
                if (e.evtype is XIRawButtonPress or XIRawButtonRelease)
                    Button(Marshal.ReadInt32(e.data, RawDetailOffset), e.evtype == XIRawButtonPress, accept, ref wheel);
            }
            finally
            {
                XFreeEventData(display, ref e);
            }
        }
        Wheel = wheel;
    }

    private void Button(int physical, bool down, bool accept, ref Vector2 wheel)
    {
        int logical = physical >= 1 && physical <= mapped ? mapping[physical - 1] : physical;
        switch (logical)
        {
            case >= 4 and <= 7:
                if (down && accept)
                {
                    wheel += logical switch { 4 => new Vector2(0, 1), 5 => new Vector2(0, -1), 6 => new Vector2(1, 0), _ => new Vector2(-1, 0) };
                    SawWheel = true;
                }
                return;
            case 1 or 2 or 3:
                int b = logical switch { 1 => 0, 3 => 1, _ => 2 };
                if (down && accept)
                {
                    Presses[b]++;
                    held[b] = true;
                }
                else if (!down)
                {
                    held[b] = false;
                }
                return;
        }
    }

    private void ReadMapping() => mapped = Math.Max(0, XGetPointerMapping(display, mapping, mapping.Length));

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        XCloseDisplay(display);
    }

    // The XEvent union (24 longs) read as a generic event's cookie.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(32)] public int extension;
        [FieldOffset(36)] public int evtype;
        [FieldOffset(40)] public uint cookie;
        [FieldOffset(48)] public IntPtr data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, out XEvent e);

    [DllImport(X11)]
    private static extern int XGetEventData(IntPtr display, ref XEvent cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, ref XEvent cookie);

    [DllImport(X11)]
    private static extern int XGetPointerMapping(IntPtr display, byte[] map, int count);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
