using System.Runtime.InteropServices;

namespace Quellmoor.Engine.RaylibBackend;

/// <summary>
/// Counts the presses and releases of the primary mouse button as the X server reports them, on a connection and a
/// thread of its own (the X input extension's raw events, which every client may ask for). raylib keeps only the
/// button's last state at each of its polls, so a click that begins and ends between two polls leaves no trace there;
/// these counts let the window backend find it (<see cref="ClickFeed"/>). Raw events come from the whole display, so
/// a press counts only when the top-level window under the pointer is this process's (its "_NET_WM_PID", on the
/// window or, under a window manager's frame, on a child of it), and a release only after a press that counted. On
/// other systems, or without the extension, nothing is counted and the backend reads raylib's state alone.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6", XI = "libXi.so.6";
    private const int GENERIC_EVENT = 35, XI_RAW_BUTTON_PRESS = 15, XI_RAW_BUTTON_RELEASE = 16, XI_ALL_MASTER_DEVICES = 1;
    private const int PRIMARY = 1;
    // offsets on 64-bit Linux: the generic event cookie's extension, evtype and data; the raw event's detail (button)
    private const int COOKIE_EXTENSION = 32, COOKIE_EVTYPE = 36, COOKIE_DATA = 48, RAW_DETAIL = 56, EVENT_SIZE = 192;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [DllImport(X11)] private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, bool delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [DllImport(X11)] private static extern int XFree(void* data);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11)] private static extern int XConnectionNumber(IntPtr display);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events, revents;
    }

    [DllImport("libc", EntryPoint = "poll")] private static extern int Poll(PollFd* fds, nuint count, int timeoutMs);
    private const short POLLIN = 1;
    /// <summary>How long the reader sleeps on a quiet connection before it looks whether it is to stop.</summary>
    private const int QUIET_MS = 100;
    [DllImport(XI)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(XI)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    private const nuint XA_CARDINAL = 6;
    private readonly IntPtr display;
    private readonly int opcode;
    private readonly nuint root, pidAtom;
    private readonly long pid = Environment.ProcessId;
    private bool pressCounted;
    private readonly Thread reader;
    private volatile bool stopping;
    private long presses, releases;

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        root = XDefaultRootWindow(display);
        pidAtom = XInternAtom(display, "_NET_WM_PID", false);
        reader = new Thread(Read) { IsBackground = true, Name = "X11 raw buttons" };
        reader.Start();
    }

    /// <summary>Presses of the primary button that were also released, since the start.</summary>
    public long Clicks => Math.Min(Interlocked.Read(ref presses), Interlocked.Read(ref releases));

    private delegate int ErrorHandler(IntPtr display, IntPtr error);
    private static ErrorHandler? handler;
    private static IntPtr previousHandler, ourDisplay;

    /// <summary>
    /// A window can go between asking which is under the pointer and reading its property: the error that brings on
    /// this connection is expected and passed over, where Xlib's own handler would end the process. Errors on any
    /// other connection go to the handler there was before.
    /// </summary>
    private static int OnError(IntPtr display, IntPtr error) =>
        display == ourDisplay ? 0 : previousHandler != IntPtr.Zero ? Marshal.GetDelegateForFunctionPointer<ErrorHandler>(previousHandler)(display, error) : 0;

    /// <summary>A counter on the display the window is on; null where there is none to be had. Call it on the window's thread, after the window opened.</summary>
    public static X11RawButtons? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[3];
            bits[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
            bits[XI_RAW_BUTTON_RELEASE >> 3] |= (byte)(1 << (XI_RAW_BUTTON_RELEASE & 7));
            var mask = new XIEventMask { deviceid = XI_ALL_MASTER_DEVICES, mask_len = 3, mask = bits };
            ourDisplay = display;
            handler = OnError;
            previousHandler = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(handler));
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private void Read()
    {
        var ev = stackalloc byte[EVENT_SIZE];
        var fd = new PollFd { fd = XConnectionNumber(display), events = POLLIN };
        while (!stopping)
        {
            while (!stopping && XPending(display) > 0)
            {
                XNextEvent(display, ev);
                if (*(int*)ev != GENERIC_EVENT || *(int*)(ev + COOKIE_EXTENSION) != opcode || XGetEventData(display, ev) == 0) continue;
                var type = *(int*)(ev + COOKIE_EVTYPE);
                var data = *(byte**)(ev + COOKIE_DATA);
                if (data != null && *(int*)(data + RAW_DETAIL) == PRIMARY)
                {
                    if (type == XI_RAW_BUTTON_PRESS && (pressCounted = PointerOnOurWindow())) Interlocked.Increment(ref presses);
                    else if (type == XI_RAW_BUTTON_RELEASE && pressCounted)
                    {
                        pressCounted = false;
                        Interlocked.Increment(ref releases);
                    }
                }
                XFreeEventData(display, ev);
            }
            // asleep until the server sends something
            if (!stopping) Poll(&fd, 1, QUIET_MS);
        }
    }

    private bool PointerOnOurWindow()
    {
        if (XQueryPointer(display, root, out _, out var top, out _, out _, out _, out _, out _) == 0 || top == 0) return false;
        if (Ours(top)) return true;
        // under a window manager the top-level window is its frame, and ours is inside it
        if (XQueryTree(display, top, out _, out _, out var children, out var count) == 0) return false;
        var found = false;
        for (var i = 0; i < count && !found; i++) found = Ours(children[i]);
        if (children != null) XFree(children);
        return found;
    }

    private bool Ours(nuint window)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, XA_CARDINAL, out _, out var format, out var items, out _, out var data) != 0) return false;
        // a 32-bit property comes back as one C long per item
        var ours = data != null && format == 32 && items >= 1 && *(long*)data == pid;
        if (data != null) XFree(data);
        return ours;
    }

    public void Dispose()
    {
        stopping = true;
        reader.Join();
        XCloseDisplay(display);
    }
}

/// <summary>
/// The primary button fed to the input from raylib's state and the clicks the display reported. A press raylib showed
/// is one of the clicks seen; a click the display reported beyond those (over before raylib looked) becomes a press
/// and a release of its own in the frame, so the game sees it.
/// </summary>
internal sealed class ClickFeed
{
    private bool lastDown;
    private long seen;

    /// <summary>From now on only clicks after <paramref name="clicks"/> are new (a window that opens takes none from before it).</summary>
    public void Begin(long clicks)
    {
        seen = clicks;
        lastDown = false;
    }

    public void Feed(InputState input, bool down, long clicks)
    {
        if (down && !lastDown) seen++;
        else if (!down && clicks > seen)
        {
            input.SetButton(true);
            input.SetButton(false);
            seen = clicks;
        }
        input.SetButton(down);
        lastDown = down;
    }
}
