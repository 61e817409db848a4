using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Every press and release of the left mouse button, as the X server's input extension (XInput2)
/// reports them in raw events, read each frame on an X connection of its own: the window library
/// only says whether the button is held when it polls. Raw events do not say which window was
/// under the pointer, so the pointer's place is asked when a press comes.
/// </summary>
internal sealed unsafe partial class XInputButtons : IDisposable
{
    private const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";

    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48;
    private const int RawDetail = 56;
    private const int XEventSize = 192;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(LibX11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(LibX11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [LibraryImport(LibX11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XPending(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(LibX11)] private static partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport(LibX11)] private static partial void XFreeEventData(IntPtr display, byte* cookie);
    [LibraryImport(LibX11)]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
    [LibraryImport(LibXi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(LibXi)] private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    private IntPtr _display;
    private readonly nuint _root;
    private readonly int _opcode;
    private byte* _event;
    private readonly List<bool> _changes = new();

    private XInputButtons(IntPtr display, nuint root, int opcode)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(XEventSize);
    }

    /// <summary>A source on the display in DISPLAY; null with the reason when there is none (no X, no XInput 2).</summary>
    public static XInputButtons Open(out string problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) { problem = "not on X11"; return null; }
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) { problem = "the display cannot be opened"; return null; }
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                problem = "the display has no XInput extension";
                XCloseDisplay(display);
                return null;
            }
            // 2.2 asked for: raw events of the master pointer came with 2.1.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                problem = "the display's XInput is older than 2.1";
                XCloseDisplay(display);
                return null;
            }
            var root = XDefaultRootWindow(display);
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, root, &mask, 1);
            XFlush(display);
            return new XInputButtons(display, root, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            problem = ex is DllNotFoundException ? "libXi (libXi.so.6) is not installed" : "libXi lacks XInput 2";
            return null;
        }
    }

    /// <summary>
    /// The left button's presses (true) and releases (false) since the last call, in order, and
    /// where the pointer is now on the screen when any press came.
    /// </summary>
    public ReadOnlySpan<bool> Read(out (int X, int Y)? pointerAtPress)
    {
        _changes.Clear();
        pointerAtPress = null;
        if (_display == IntPtr.Zero) return ReadOnlySpan<bool>.Empty;
        bool anyPress = false;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                int type = *(int*)(_event + CookieEvtype);
                if (type is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                var raw = *(byte**)(_event + CookieData);
                if (raw == null || *(int*)(raw + RawDetail) != LeftButton) continue;
                bool press = type == XIRawButtonPress;
                _changes.Add(press);
                anyPress |= press;
            }
            finally { XFreeEventData(_display, _event); }
        }
        if (anyPress && XQueryPointer(_display, _root, out _, out _, out int x, out int y, out _, out _, out _) != 0)
            pointerAtPress = (x, y);
        return CollectionsMarshal.AsSpan(_changes);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
        if (_event != null) NativeMemory.Free(_event);
        _event = null;
    }
}
