using System.Runtime.InteropServices;

namespace Rumbo.App.Tests.Support;

/// <summary>
/// Asks a window to close the way a window manager's close button does: a WM_DELETE_WINDOW message. Needed
/// because under a bare X server there is no window manager and so no close button to press.
/// </summary>
public static partial class X11Client
{
    private const string X11 = "libX11.so.6";
    private const int CLIENT_MESSAGE = 33;

    public static void RequestClose(ulong window)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("Cannot connect to the X display.");
        }

        try
        {
            var message = new ClientMessage
            {
                Type = CLIENT_MESSAGE,
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            if (XSendEvent(display, window, false, 0, ref message) == 0)
            {
                throw new InvalidOperationException($"Could not send the close request to window {window}.");
            }

            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Swaps the pointer's first and third buttons, as a left-handed player's setting does, until the answer is
    /// disposed. The mapping belongs to the whole display, so it is put back even when the test fails.
    /// </summary>
    public static IDisposable SwapPrimaryButton()
    {
        SwapFirstAndThird();
        return new Restore();
    }

    private static unsafe void SwapFirstAndThird()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("Cannot connect to the X display.");
        }

        try
        {
            var map = stackalloc byte[256];
            var count = XGetPointerMapping(display, map, 256);
            if (count < 3)
            {
                throw new InvalidOperationException($"The pointer has {count} buttons.");
            }

            (map[0], map[2]) = (map[2], map[0]);
            // The server refuses a new mapping while a changed button is held; nothing is held here.
            if (XSetPointerMapping(display, map, count) != 0)
            {
                throw new InvalidOperationException("The pointer's buttons could not be mapped.");
            }

            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(X11)]
    private static unsafe partial int XGetPointerMapping(IntPtr display, byte* map, int count);

    [LibraryImport(X11)]
    private static unsafe partial int XSetPointerMapping(IntPtr display, byte* map, int count);

    private sealed class Restore : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                SwapFirstAndThird();
            }
        }
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref ClientMessage message);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    // XClientMessageEvent on a 64-bit system, padded to the size of an XEvent.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessage
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(32)]
        public ulong Window;

        [FieldOffset(40)]
        public ulong MessageType;

        [FieldOffset(48)]
        public int Format;

        [FieldOffset(56)]
        public long Data0;
    }
}
