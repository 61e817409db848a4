using System.Runtime.InteropServices;

namespace SkarnelRace.Tests.Desktop;

/// <summary>
/// Plays the start of a drag over a window from another program's window that is already gone, as a
/// file manager that closed mid-drag leaves it: the window library then asks the X server about a
/// window that does not exist.
/// </summary>
internal static partial class XDragSource
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, byte[] ev);

    [LibraryImport(LibX11)]
    private static partial int XSync(IntPtr display, int discard);

    /// <summary>Sends the drag's enter message to <paramref name="window"/> on <paramref name="display"/>.</summary>
    public static void EnterFromVanishedWindow(string display, nuint window)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, $"the display {display} cannot be opened");
        try
        {
            // XClientMessageEvent in its 64-bit layout, in an XEvent's 192 bytes.
            var ev = new byte[192];
            BitConverter.TryWriteBytes(ev.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(ev.AsSpan(32), (ulong)window);
            BitConverter.TryWriteBytes(ev.AsSpan(40), (ulong)XInternAtom(d, "XdndEnter", 0));
            BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
            // The source: an id no client holds. Version 5, with its types in a list on the source.
            BitConverter.TryWriteBytes(ev.AsSpan(56), 0x3ffff0UL);
            BitConverter.TryWriteBytes(ev.AsSpan(64), (5UL << 24) | 1);
            Assert.NotEqual(0, XSendEvent(d, window, 0, 0, ev));
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
    }
}
