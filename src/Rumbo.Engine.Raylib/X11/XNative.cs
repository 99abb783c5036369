using System.Runtime.InteropServices;

namespace Rumbo.Engine.Raylib.X11;

/// <summary>
/// The few calls of the X client library and its input extension that the raw button reader needs, declared
/// here by hand for a 64-bit system. Nothing else in the engine talks to X directly: the window library keeps
/// its own connection.
/// </summary>
internal static unsafe partial class XNative
{
    public const string X11 = "libX11.so.6";
    public const string XI = "libXi.so.6";

    /// <summary>The core event type that carries an extension's events (their data read through a cookie).</summary>
    public const int GENERIC_EVENT = 35;

    /// <summary>A core event every client gets when a mapping changes, the pointer's buttons among them.</summary>
    public const int MAPPING_NOTIFY = 34;

    public const int MAPPING_POINTER = 2;

    public const int XI_RAW_BUTTON_PRESS = 15;
    public const int XI_RAW_BUTTON_RELEASE = 16;

    /// <summary>The device id that stands for every master pointer and keyboard.</summary>
    public const int XI_ALL_MASTER_DEVICES = 1;

    /// <summary>What the focus query answers while the keyboard follows the pointer (no window manager).</summary>
    public const ulong POINTER_ROOT = 1;

    [LibraryImport(X11)]
    public static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    public static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    public static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    public static partial int XNextEvent(IntPtr display, XEvent* e);

    [LibraryImport(X11)]
    public static partial int XGetEventData(IntPtr display, XEvent* cookie);

    [LibraryImport(X11)]
    public static partial void XFreeEventData(IntPtr display, XEvent* cookie);

    [LibraryImport(X11)]
    public static partial int XGetInputFocus(IntPtr display, out ulong focus, out int revertTo);

    [LibraryImport(X11)]
    public static partial int XFlush(IntPtr display);

    /// <summary>Fills map[i] with the logical button that physical button i + 1 stands for; answers how many there are.</summary>
    [LibraryImport(X11)]
    public static partial int XGetPointerMapping(IntPtr display, byte* map, int count);

    [LibraryImport(XI)]
    public static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(XI)]
    public static partial int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);

    /// <summary>
    /// An event as the client library hands it out: 24 longs. Read as a generic event's cookie, the fields below
    /// sit where the 64-bit layout puts them.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct XEvent
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(32)]
        public int Extension;

        /// <summary>In a mapping notice: which mapping changed.</summary>
        [FieldOffset(40)]
        public int MappingRequest;

        [FieldOffset(36)]
        public int EventType;

        /// <summary>The extension's own event, once <see cref="XGetEventData"/> has filled it in.</summary>
        [FieldOffset(48)]
        public XIRawEvent* Data;
    }

    /// <summary>The head of a raw device event, as far as the button number.</summary>
    [StructLayout(LayoutKind.Explicit)]
    public struct XIRawEvent
    {
        [FieldOffset(36)]
        public int EventType;

        [FieldOffset(40)]
        public ulong Time;

        [FieldOffset(48)]
        public int DeviceId;

        [FieldOffset(52)]
        public int SourceId;

        [FieldOffset(56)]
        public int Detail;
    }

    /// <summary>Which events of one device (or group of devices) a window selects: a bit per event type.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
