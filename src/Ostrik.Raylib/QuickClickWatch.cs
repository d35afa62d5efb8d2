using System;
using static Ostrik.Raylib.X11Native;
using static Ostrik.Raylib.XInputNative;

namespace Ostrik.Raylib;

/// <summary>
/// Counts left-button presses and releases as the X server sees them, on a connection of its own. Raylib keeps
/// only the button's state at each poll, so a click whose press and release fall between two polls (a quick tap
/// on a touchpad, a scripted click) leaves no trace there; these counts show it. Raw events report every click of
/// the pointer, so the caller decides whether it was meant for the window.
/// </summary>
internal sealed unsafe class QuickClickWatch : IDisposable
{
    private const int LeftButton = 1;

    private readonly nint _display;
    private readonly int _xinputOpcode;
    private bool _closed;

    private QuickClickWatch(nint display, int xinputOpcode)
    {
        _display = display;
        _xinputOpcode = xinputOpcode;
    }

    /// <summary>A watch on the X display, or null where there is none (another platform, Wayland only, no X Input 2).</summary>
    public static QuickClickWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
                return null;
            // Clients of X Input 2.0 get no raw events while a grab is active, and every press starts one
            // (the window's implicit grab): the release would never arrive. From 2.1 on they always do.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0
                || major * 10 + minor < 21)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new QuickClickWatch(display, opcode);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses and releases since the last call; never blocks.</summary>
    public (int presses, int releases) Drain()
    {
        var presses = 0;
        var releases = 0;
        XEvent ev;
        while (!_closed && XPending(_display) > 0)
        {
            XNextEvent(_display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->type != GenericEvent || cookie->extension != _xinputOpcode || XGetEventData(_display, cookie) == 0)
                continue;
            var raw = (XIRawEvent*)cookie->data;
            if (raw->detail == LeftButton)
            {
                if (cookie->evtype == XI_RawButtonPress)
                    presses++;
                else if (cookie->evtype == XI_RawButtonRelease)
                    releases++;
            }
            XFreeEventData(_display, cookie);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        XCloseDisplay(_display);
    }
}
