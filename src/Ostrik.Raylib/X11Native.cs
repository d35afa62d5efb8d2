using System.Runtime.InteropServices;

namespace Ostrik.Raylib;

/// <summary>
/// The few Xlib calls the window needs beside Raylib (Debian package libx11-6): a connection of its own and a
/// non-blocking read of its events. Only loaded on Linux, when a click watch is opened.
/// </summary>
internal static unsafe partial class X11Native
{
    internal const string Library = "libX11.so.6";

    internal const int GenericEvent = 35;

    /// <summary>Xlib's <c>XEvent</c> is a union of 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XEvent
    {
        private fixed long _pad[24];
    }

    /// <summary>The head of a generic (extension) event; <see cref="data"/> is filled by <see cref="XGetEventData"/>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint XOpenDisplay(string? displayName);

    [LibraryImport(Library)]
    internal static partial int XCloseDisplay(nint display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(Library)]
    internal static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Library)]
    internal static partial int XFlush(nint display);

    [LibraryImport(Library)]
    internal static partial int XPending(nint display);

    [LibraryImport(Library)]
    internal static partial int XNextEvent(nint display, XEvent* ev);

    [LibraryImport(Library)]
    internal static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(Library)]
    internal static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
}
