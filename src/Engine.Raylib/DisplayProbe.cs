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

    // X protocol error codes of a window or drawable that no longer exists.
    private const byte BadWindow = 3, BadDrawable = 9;

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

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
        _previousHandler = XSetErrorHandler(&OnError);
        _handlerInstalled = true;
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
        if (error->ErrorCode is BadWindow or BadDrawable) _windowLost = true;
        else Interlocked.Increment(ref _otherErrors);
        return 0;
    }

    /// <summary>X errors of other kinds seen since the last call.</summary>
    public static int TakeOtherErrors() => Interlocked.Exchange(ref _otherErrors, 0);
}
