using System.Runtime.InteropServices;

namespace Ostrik.Raylib;

/// <summary>The X Input 2 calls of the click watch (Debian package libxi6): raw button events on the root window.</summary>
internal static unsafe partial class XInputNative
{
    internal const string Library = "libXi.so.6";

    internal const int XIAllMasterDevices = 1;
    internal const int XI_RawButtonPress = 15;
    internal const int XI_RawButtonRelease = 16;

    [StructLayout(LayoutKind.Sequential)]
    internal struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    /// <summary>The head of <c>XIRawEvent</c>, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    [LibraryImport(Library)]
    internal static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Library)]
    internal static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
