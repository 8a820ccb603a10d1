using System.Runtime.InteropServices;
using Clash.Engine.Core;
using EngineMouse = Clash.Engine.Input.MouseButton;

namespace Clash.Desktop;

/// <summary>
/// Mouse button presses as the X server sends them, one by one. Raylib keeps only each button's state as of its
/// last event poll, so a press released before that poll (a tap on a touchpad, a synthetic click, any click in a
/// slow frame) leaves no trace there. The X input extension's raw button events are a queue of every press; they
/// are read on a connection of our own, selected on the root window, which takes nothing from the window's own
/// event stream. Where there is no X server or no input extension there is no queue, and only Raylib's state counts.
/// </summary>
internal sealed unsafe class X11ButtonPresses : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XIAllMasterDevices = 1;
    // Offsets on 64-bit Linux: the extension and event type of an XGenericEventCookie, and the button ("detail")
    // of the XIRawEvent its data points to.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);

    private IntPtr _display;
    private readonly int _opcode;

    private X11ButtonPresses(IntPtr display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>A queue of presses on the X display of DISPLAY, or none where that cannot be had.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            // From version 2.1 raw events reach every client that asks, also while another one holds a grab (as
            // the window does between a press and its release). Checking first keeps the selection from failing,
            // since Xlib's default answer to a failed request ends the process.
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(d);
                Log.Info("Mouse presses: the X server has no raw input events; a click shorter than a frame may be lost");
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] = (byte)(1 << (XI_RawButtonPress & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11ButtonPresses(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Mouse presses: no X input library; a click shorter than a frame may be lost");
            return null;
        }
    }

    /// <summary>Adds the buttons pressed since the last call to <paramref name="pressed"/>, anywhere on the display.</summary>
    public void TakePresses(ISet<EngineMouse> pressed)
    {
        if (_display == IntPtr.Zero) return;
        var ev = stackalloc byte[192]; // sizeof(XEvent)
        // Bounded: a flood of events waits for the next frame.
        for (int i = 0; i < 256 && XPending(_display) > 0; i++)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            if (*(int*)(ev + CookieEvType) == XI_RawButtonPress)
            {
                var raw = *(byte**)(ev + CookieData);
                switch (*(int*)(raw + RawDetail))
                {
                    case 1: pressed.Add(EngineMouse.Left); break;
                    case 2: pressed.Add(EngineMouse.Middle); break;
                    case 3: pressed.Add(EngineMouse.Right); break;
                }
            }
            XFreeEventData(_display, ev);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
