using System.Runtime.InteropServices;

namespace TableFootball.Platform;

/// <summary>
/// Every press and release of the primary button as the X server reports it. raylib samples the
/// button once a frame, so a click that begins and ends between two frames leaves no trace
/// there; the input extension's raw button events, selected on the root window through a
/// connection of our own, report each one. They carry no position and come from anywhere on
/// the screen, so a press counts only while the pointer is over the game's window, and then its
/// release wherever it happens.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    const int GenericEvent = 35;
    const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    const int XIAllMasterDevices = 1;
    const int PrimaryButton = 1;

    IntPtr display;
    readonly int opcode;
    bool held;

    X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Opens the connection and asks for raw button events; null, with the reason, where that cannot be done.</summary>
    public static X11RawButtons? TryOpen(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "this platform offers no raw button events";
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "there is no X display (DISPLAY is not set)";
            return null;
        }
        IntPtr d;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11 is missing (" + e.Message + ")";
            return null;
        }
        if (d == IntPtr.Zero)
        {
            reason = "a second connection to the X display could not be opened";
            return null;
        }
        try
        {
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0)
            {
                reason = "the X server has no input extension";
                _ = XCloseDisplay(d);
                return null;
            }
            // From 2.1 on raw events keep coming while a button holds the pointer grabbed for a
            // window: a client that announces only 2.0 sees the press of a click but not its release.
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || major == 2 && minor < 1)
            {
                reason = $"the X server's input extension is version {major}.{minor}; raw events through a grab need 2.1";
                _ = XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            _ = XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            _ = XSync(d, 0);
            reason = "";
            return new X11RawButtons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libXi is missing (" + e.Message + ")";
            _ = XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>
    /// Adds the presses and releases that arrived since the last call to <paramref name="edges"/>,
    /// in order (true for a press). <paramref name="pointerOnWindow"/> says whether the pointer is
    /// over the game's window now.
    /// </summary>
    public void Drain(bool pointerOnWindow, List<bool> edges)
    {
        if (display == IntPtr.Zero) return;
        XEvent ev;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                int type = cookie->evtype;
                if (type != XI_RawButtonPress && type != XI_RawButtonRelease) continue;
                if (((XIRawEvent*)cookie->data)->detail != PrimaryButton) continue;
                bool press = type == XI_RawButtonPress;
                if (press == held) continue;
                if (press && !pointerOnWindow) continue;
                held = press;
                edges.Add(press);
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    // ------------------------------------------------------------------ Xlib and XInput2

    [StructLayout(LayoutKind.Sequential, Size = 192)] // XEvent: a union padded to 24 longs
    struct XEvent { public int type; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, XEvent* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
