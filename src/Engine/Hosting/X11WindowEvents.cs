using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// Turns the X server's raw presses and releases of the left button into the window's clicks: a press counts when
/// the pointer is over the window (and the window is on top there), its release counts wherever it happens, and
/// anything pressed elsewhere is left alone.
/// </summary>
internal sealed class RawButtonFilter
{
    /// <summary>A press over the window is held.</summary>
    public bool Held { get; private set; }

    public void Press(bool overWindow, List<bool> edges)
    {
        if (Held || !overWindow) return;
        Held = true;
        edges.Add(true);
    }

    public void Release(List<bool> edges)
    {
        if (!Held) return;
        Held = false;
        edges.Add(false);
    }
}

/// <summary>
/// A second connection to the X server beside raylib's, for what raylib's per-poll state loses: the left button's
/// presses and releases as separate events (a click whose press and release arrive inside one poll is lost to raylib
/// but not to the X server's raw button events), and whether the window is mapped (a minimised or hidden window is
/// unmapped by the window manager). Linux and BSD with an X display only; elsewhere <see cref="TryOpen"/> answers
/// null and the window host reads raylib's state alone.
/// </summary>
/// <remarks>
/// The window is found by its _NET_WM_PID (the process id the window library stores on it). Every call here runs
/// on the thread that polls the window, with an error handler of ours around it, so a window that vanished between
/// two calls ends a look-up rather than the process.
/// </remarks>
internal sealed unsafe class X11WindowEvents : IDisposable
{
    private const int GenericEvent = 35, UnmapNotify = 18, MapNotify = 19;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    private const long StructureNotifyMask = 1L << 17;
    private const ulong XA_CARDINAL = 6;
    private const double SearchEverySeconds = 0.5;

    private readonly IntPtr _display;
    private readonly ulong _root;
    private readonly int _xiOpcode;
    private readonly ulong _pidAtom;
    private readonly RawButtonFilter _filter = new();
    private readonly List<bool> _edges = new();
    private readonly System.Diagnostics.Stopwatch _sinceSearch = System.Diagnostics.Stopwatch.StartNew();
    private ulong _window;
    private bool _searchedOnce;

    private X11WindowEvents(IntPtr display, ulong root, int xiOpcode)
    {
        _display = display;
        _root = root;
        _xiOpcode = xiOpcode;
        _pidAtom = XInternAtom(display, "_NET_WM_PID", false);
    }

    /// <summary>Opens the connection and asks for the raw button events; null (logged) when that is not possible here.</summary>
    public static X11WindowEvents? TryOpen()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                Log.Info("short clicks: the X display does not open a second time; a click must be held a moment");
                return null;
            }
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _))
            {
                XCloseDisplay(display);
                Log.Info("short clicks: the X server has no input extension; a click must be held a moment");
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                Log.Info("short clicks: the X server's input extension is older than 2.2; a click must be held a moment");
                return null;
            }
            var root = XDefaultRootWindow(display);
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            XISelectEvents(display, root, &em, 1);
            XFlush(display);
            return new X11WindowEvents(display, root, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"short clicks: the X libraries are not there ({e.Message}); a click must be held a moment");
            return null;
        }
    }

    /// <summary>The window was found: its clicks come from here.</summary>
    public bool Active => _window != 0;

    /// <summary>The window manager unmapped the window (minimised, or hidden).</summary>
    public bool Unmapped { get; private set; }

    /// <summary>The left button is held after a press over the window.</summary>
    public bool Held => _filter.Held;

    /// <summary>Reads every event that has arrived, without waiting.</summary>
    public void Drain()
    {
        if (_window == 0 && (!_searchedOnce || _sinceSearch.Elapsed.TotalSeconds >= SearchEverySeconds)) FindWindow();
        var ev = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            int type = *(int*)ev;
            if (type == GenericEvent) ReadRawButton((XGenericEventCookie*)ev);
            else if (type == UnmapNotify) Unmapped = true;
            else if (type == MapNotify) Unmapped = false;
        }
    }

    /// <summary>Adds the clicks' presses (true) and releases (false) since the last call, oldest first.</summary>
    public void TakeEdges(List<bool> into)
    {
        into.AddRange(_edges);
        _edges.Clear();
    }

    private void ReadRawButton(XGenericEventCookie* cookie)
    {
        if (cookie->extension != _xiOpcode || !XGetEventData(_display, cookie)) return;
        try
        {
            var raw = (XIRawEvent*)cookie->data;
            if (_window == 0 || raw->detail != 1) return;
            if (cookie->evtype == XI_RawButtonPress) _filter.Press(PointerOverWindow(), _edges);
            else if (cookie->evtype == XI_RawButtonRelease) _filter.Release(_edges);
        }
        finally { XFreeEventData(_display, cookie); }
    }

    /// <summary>Whether the pointer is over the window and the window is the one seen there (nothing covers it).</summary>
    private bool PointerOverWindow()
    {
        using var guard = new ErrorGuard(_display);
        ulong w = _root;
        for (int depth = 0; depth < 16; depth++)
        {
            if (!XQueryPointer(_display, w, out _, out ulong child, out _, out _, out _, out _, out _) || guard.Failed) return false;
            if (child == _window) return true;
            if (child == 0) return w == _window;
            w = child;
        }
        return false;
    }

    private void FindWindow()
    {
        _searchedOnce = true;
        _sinceSearch.Restart();
        using (var guard = new ErrorGuard(_display))
        {
            _window = FindByPid(_root, 0);
            if (_window != 0) XSelectInput(_display, _window, StructureNotifyMask);
            guard.Sync();
            if (guard.Failed) _window = 0;
        }
        if (_window != 0) Log.Info($"short clicks: reading the X server's button events for window 0x{_window:x}");
    }

    private ulong FindByPid(ulong parent, int depth)
    {
        if (depth > 3 || XQueryTree(_display, parent, out _, out _, out var children, out uint n) == 0 || children == IntPtr.Zero) return 0;
        try
        {
            var list = (ulong*)children;
            for (uint i = 0; i < n; i++)
                if (PidOf(list[i]) == Environment.ProcessId) return list[i];
            for (uint i = 0; i < n; i++)
                if (FindByPid(list[i], depth + 1) is var found and not 0) return found;
            return 0;
        }
        finally { XFree(children); }
    }

    private long PidOf(ulong window)
    {
        if (XGetWindowProperty(_display, window, _pidAtom, 0, 1, false, XA_CARDINAL, out ulong type, out int format,
                out ulong count, out _, out IntPtr data) != 0 || data == IntPtr.Zero) return -1;
        try { return type == XA_CARDINAL && format == 32 && count == 1 ? *(long*)data : -1; }
        finally { XFree(data); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        XCloseDisplay(_display);
    }

    private bool _disposed;

    // ------------------------------------------------------------------ errors

    /// <summary>Our own X error handler around a few calls; the previous handler is back afterwards.</summary>
    private readonly ref struct ErrorGuard
    {
        private readonly IntPtr _display;
        private readonly IntPtr _previous;

        public ErrorGuard(IntPtr display)
        {
            _display = display;
            _errorSeen = false;
            _previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnError);
        }

        public bool Failed => _errorSeen;

        /// <summary>Waits for the answers to the calls made so far, so their errors arrive while the guard holds.</summary>
        public void Sync() => XSync(_display, false);

        public void Dispose()
        {
            XSync(_display, false);
            XSetErrorHandler(_previous);
        }
    }

    [ThreadStatic] private static bool _errorSeen;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(IntPtr display, IntPtr error)
    {
        _errorSeen = true;
        return 0;
    }

    // ------------------------------------------------------------------ Xlib and XInput 2

    private const int XEventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public ulong time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] [return: MarshalAs(UnmanagedType.Bool)] private static extern bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr display, ulong window, long mask);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport(X11)] [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY,
        out int winX, out int winY, out uint mask);
    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int actualFormat, out ulong count,
        out ulong bytesAfter, out IntPtr data);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
