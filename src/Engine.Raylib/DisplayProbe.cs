using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Checks that an X display can be reached before raylib tries: its GLFW build is X11-only on Linux,
/// and raylib crashes instead of failing when GLFW cannot start. The probe's own connection stays
/// open until the window is up: an X server that resets when its last client leaves would otherwise
/// reset between the probe and the window library, and refuse the latter.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private const string LibX11 = "libX11.so.6";

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11)]
    private static unsafe partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(LibX11)]
    private static unsafe partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* value);

    [LibraryImport(LibX11)]
    private static unsafe partial int XFree(void* data);

    [LibraryImport(LibX11)]
    private static partial int XSync(IntPtr display, int discard);

    private const nuint XaCardinal = 6;

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void LibcExit(int status);

    /// <summary>Ends the process without running exit handlers (libc's <c>_exit</c>).</summary>
    public static void ExitProcess(int code)
    {
        if (OperatingSystem.IsLinux()) LibcExit(code);
        Environment.Exit(code);
    }

    [LibraryImport(LibX11)]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    private IntPtr _display;
    private static IntPtr _previousHandler;
    private static bool _handlerInstalled;
    private static volatile bool _windowLost;
    private static nuint _window;
    private static IntPtr _searching;
    private static int _otherErrors;

    private DisplayProbe(IntPtr display) => _display = display;

    /// <summary>
    /// Opens a connection to the display and keeps it until disposed; null with the reason when no
    /// window can be opened there. Off Linux there is nothing to probe: an empty probe, no problem.
    /// </summary>
    public static DisplayProbe Open(out string problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(IntPtr.Zero);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "No display: DISPLAY is not set.";
            return null;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                problem = $"The X display '{name}' cannot be opened.";
                return null;
            }
            // GLFW makes an OpenGL context through GLX; without it raylib would crash, not fail.
            if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
            {
                XCloseDisplay(display);
                problem = $"The X display '{name}' has no GLX (OpenGL) extension, so no window can be opened.";
                return null;
            }
            return new DisplayProbe(display);
        }
        catch (DllNotFoundException)
        {
            problem = "libX11 (libX11.so.6) is not installed, so no window can be opened.";
            return null;
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    /// <summary>
    /// Set once an X request failed because the window or its drawable is gone: the window was
    /// destroyed from outside (as <c>xdotool windowclose</c> does), which a window manager's close
    /// button never does, so GLFW does not see it as a close request.
    /// </summary>
    public static bool WindowLost => _windowLost;

    /// <summary>
    /// Replaces Xlib's default error handler, which prints the error and ends the process, with
    /// one that notes it: a destroyed window then ends the game through its normal quit. GLFW and
    /// Mesa put their own handlers in place around the requests they expect to fail, and put this
    /// one back after.
    /// </summary>
    public static unsafe void CatchErrors()
    {
        if (!OperatingSystem.IsLinux() || _handlerInstalled) return;
        _windowLost = false;
        _window = 0;
        _previousHandler = XSetErrorHandler(&OnError);
        _handlerInstalled = true;
    }

    /// <summary>
    /// Finds the window this process opened (the one whose _NET_WM_PID is this process), so that only
    /// errors about it count as its loss; without it, every lost window or drawable does.
    /// Call after <see cref="CatchErrors"/>, while this probe is open.
    /// </summary>
    public unsafe nuint FindOwnWindow()
    {
        _window = 0;
        if (_display == IntPtr.Zero || !_handlerInstalled) return 0;
        // Windows that vanish during the walk fail this connection's requests; those are not the game's.
        _searching = _display;
        try
        {
            var pidAtom = XInternAtom(_display, "_NET_WM_PID", 1);
            if (pidAtom != 0) _window = Search(XDefaultRootWindow(_display), pidAtom, (nuint)Environment.ProcessId);
            XSync(_display, 0);
        }
        finally { _searching = IntPtr.Zero; }
        return _window;
    }

    private unsafe nuint Search(nuint window, nuint pidAtom, nuint pid)
    {
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, 0, XaCardinal, out var type, out int format, out var items, out _, out var value) == 0 && value != null)
        {
            // Format 32 comes as a C long an item.
            bool ours = type == XaCardinal && format == 32 && items == 1 && *(nuint*)value == pid;
            XFree(value);
            if (ours) return window;
        }
        if (XQueryTree(_display, window, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (Search(children[i], pidAtom, pid) is var found and not 0) return found;
        }
        finally { if (children != null) XFree(children); }
        return 0;
    }

    /// <summary>Puts Xlib's previous error handler back.</summary>
    public static unsafe void ReleaseErrors()
    {
        if (!_handlerInstalled) return;
        XSetErrorHandler((delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>)_previousHandler);
        _handlerInstalled = false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe int OnError(IntPtr display, XErrorEvent* error)
    {
        // Called from inside Xlib: note the error and return; logging happens in the frame.
        if (display == _searching) return 0;
        if (WindowLoss.Means(error->ErrorCode, error->ResourceId, _window)) _windowLost = true;
        else Interlocked.Increment(ref _otherErrors);
        return 0;
    }

    /// <summary>X errors of other kinds seen since the last call.</summary>
    public static int TakeOtherErrors() => Interlocked.Exchange(ref _otherErrors, 0);
}
