using System.Runtime.InteropServices;

namespace Clash.Desktop;

/// <summary>
/// Whether the X server named in DISPLAY answers. Raylib's window opening does not stop when it cannot reach the
/// display: it goes on to set up GL without a context and the process dies. Asking first keeps the fallback to a
/// run without a window.
/// </summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    public static bool Answers()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: the window could not open either.
            return false;
        }
    }
}
