using System.Runtime.InteropServices;

namespace Leapwood.Desktop;

/// <summary>
/// The window reports the mouse button as a state, polled once per frame, so a click whose press and
/// release both fall between two frames (a touchpad tap, a quick touch) leaves no trace there. On X11
/// this listens to the pointer's raw button events as well, through a connection of its own, and
/// counts the left-button presses of each frame; the window turns one that it did not see into a click.
/// Where that is not available (another system, no X input extension) it counts nothing.
/// </summary>
internal sealed unsafe class QuickClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;
    private const int XEventSize = 192;

    private nint _display;
    private int _opcode;
    private readonly byte[] _event = new byte[XEventSize];

    private QuickClicks() { }

    /// <summary>Listens on X11 when it can; null elsewhere.</summary>
    public static QuickClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var q = new QuickClicks();
            q._display = XOpenDisplay(0);
            if (q._display == 0) return null;
            if (XQueryExtension(q._display, "XInputExtension", out q._opcode, out _, out _) == 0 || !Select(q._display))
            {
                q.Dispose();
                return null;
            }
            return q;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool Select(nint display)
    {
        int major = 2, minor = 0;
        if (XIQueryVersion(display, ref major, ref minor) != 0) return false;
        var bits = stackalloc byte[4];
        for (int i = 0; i < 4; i++) bits[i] = 0;
        bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
        var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLen = 4, Mask = bits };
        XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
        XFlush(display);
        return true;
    }

    /// <summary>Left-button presses since the last call.</summary>
    public int TakePresses()
    {
        if (_display == 0) return 0;
        int presses = 0;
        fixed (byte* e = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, e);
                var cookie = (XGenericEventCookie*)e;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
                if (XGetEventData(_display, cookie) == 0) continue;
                if (cookie->EvType == XiRawButtonPress && cookie->Data != 0 && ((XIRawEvent*)cookie->Data)->Detail == 1) presses++;
                XFreeEventData(_display, cookie);
            }
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public nint Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
