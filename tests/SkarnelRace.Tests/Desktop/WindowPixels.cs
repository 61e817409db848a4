using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SkarnelRace.Tests.Desktop;

/// <summary>Reads what a window on an X display shows, as grey levels, through an X connection of the test's own.</summary>
internal sealed unsafe partial class WindowPixels : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int ZPixmap = 2;
    // Offsets in the 64-bit layout of XImage.
    private const int ImageData = 16, ImageBytesPerLine = 44, ImageBitsPerPixel = 48;

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(LibX11)] private static partial IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [LibraryImport(LibX11)] private static partial int XDestroyImage(IntPtr image);
    [LibraryImport(LibX11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(LibX11)] private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    private IntPtr _display;

    public WindowPixels(string display)
    {
        _display = XOpenDisplay(display);
        Assert.True(_display != IntPtr.Zero, $"cannot open the display {display}");
        // Xlib's own handler ends the process on an error (a window gone between two reads).
        XSetErrorHandler(&IgnoreError);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    /// <summary>Grey levels (0..255) of every fourth pixel each way of the window's top-left <paramref name="width"/> × <paramref name="height"/>; null when it cannot be read.</summary>
    public byte[] Read(ulong window, int width, int height)
    {
        var image = XGetImage(_display, (nuint)window, 0, 0, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        XSync(_display, 0);
        if (image == IntPtr.Zero) return null;
        try
        {
            var bytes = (byte*)image;
            var data = *(byte**)(bytes + ImageData);
            int stride = *(int*)(bytes + ImageBytesPerLine), bpp = *(int*)(bytes + ImageBitsPerPixel);
            Assert.True(bpp == 32, $"the display has {bpp} bits a pixel, not 32");
            var grey = new byte[(width / 4) * (height / 4)];
            int i = 0;
            for (int y = 0; y + 4 <= height; y += 4)
                for (int x = 0; x + 4 <= width; x += 4)
                {
                    var p = data + y * stride + x * 4;
                    grey[i++] = (byte)((p[0] + 2 * p[1] + p[2]) / 4);
                }
            return grey;
        }
        finally { XDestroyImage(image); }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
