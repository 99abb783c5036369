using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rumbo.App.Tests.Support;

/// <summary>
/// Reads what an X window shows right now, a few pixels of it, straight from the X server (as a screen grab
/// would), so a test can watch a window from outside while the game runs in its own process.
/// </summary>
public static unsafe partial class WindowGrab
{
    private const string X11 = "libX11.so.6";
    private const int Z_PIXMAP = 2;

    /// <summary>
    /// The colours at the points (0..1 across the window) of what the window shows, or null when it cannot be
    /// read (not yet mapped, gone, an unexpected pixel format).
    /// </summary>
    public static (byte R, byte G, byte B)[]? Sample(ulong window, ReadOnlySpan<(float X, float Y)> points)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("Cannot connect to the X display.");
        }

        // A window that is not viewable gives an X error; Xlib's own handler would end this process.
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            if (XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _) == 0 || width == 0 || height == 0)
            {
                return null;
            }

            var image = XGetImage(display, window, 0, 0, width, height, ulong.MaxValue, Z_PIXMAP);
            _ = XSync(display, false);
            if (image == null)
            {
                return null;
            }

            try
            {
                if (image->BitsPerPixel != 32)
                {
                    return null;
                }

                var colours = new (byte, byte, byte)[points.Length];
                for (var i = 0; i < points.Length; i++)
                {
                    var x = Math.Clamp((int)(points[i].X * width), 0, (int)width - 1);
                    var y = Math.Clamp((int)(points[i].Y * height), 0, (int)height - 1);
                    var pixel = (byte*)image->Data + (y * image->BytesPerLine) + (x * 4);
                    colours[i] = (pixel[2], pixel[1], pixel[0]);
                }

                return colours;
            }
            finally
            {
                _ = XFree((void*)image->Data);
                _ = XFree(image);
            }
        }
        finally
        {
            XSetErrorHandler(previous);
            _ = XCloseDisplay(display);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport(X11)]
    private static partial int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(X11)]
    private static partial XImage* XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    // The head of Xlib's XImage on a 64-bit system, up to the fields read here.
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public IntPtr Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
    }
}
