using System.Runtime.InteropServices;
using System.Text;

namespace Clash.Desktop.Tests.Support;

/// <summary>Just enough Xlib to find a top-level window by title, read what it shows, and close it the way a
/// window manager's close button does (a WM_DELETE_WINDOW message).</summary>
public sealed unsafe class X11Display : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const int ZPixmap = 2;
    private const int ClientMessage = 33;

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr d);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr d, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFetchName(IntPtr d, ulong w, out IntPtr name);
    [DllImport(Lib)] private static extern int XFree(IntPtr p);
    [DllImport(Lib)] private static extern int XGetWindowAttributes(IntPtr d, ulong w, byte* attributes);
    [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr d, ulong w, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(Lib)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr d, ulong w, int propagate, long mask, byte* ev);
    [DllImport(Lib)] private static extern int XSync(IntPtr d, int discard);
    [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(ErrorHandler handler);
    [DllImport(Lib)] private static extern int XResizeWindow(IntPtr d, ulong w, uint width, uint height);
    [DllImport(Lib)] private static extern int XMoveWindow(IntPtr d, ulong w, int x, int y);

    private delegate int ErrorHandler(IntPtr display, IntPtr error);
    // Xlib's default handler ends the process on any error, e.g. a window that went away while we looked at it.
    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;
    private static bool _handlerSet;

    private readonly IntPtr _d;

    public X11Display(string display)
    {
        if (!_handlerSet) { XSetErrorHandler(IgnoreErrors); _handlerSet = true; }
        _d = Open(display);
    }

    /// <summary>A connection to <paramref name="display"/>; a busy server that turns one away is asked again for a while.</summary>
    internal static IntPtr Open(string display)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var d = XOpenDisplay(display);
            if (d != IntPtr.Zero) return d;
            if (sw.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException($"Cannot open X display {display} (tried for 30 s)");
            Thread.Sleep(200);
        }
    }

    /// <summary>Windows anywhere in the tree whose title is exactly <paramref name="title"/>.</summary>
    public List<ulong> FindWindows(string title)
    {
        var found = new List<ulong>();
        Walk(XDefaultRootWindow(_d), title, found, 0);
        return found;
    }

    private void Walk(ulong w, string title, List<ulong> found, int depth)
    {
        if (XFetchName(_d, w, out var name) != 0 && name != IntPtr.Zero)
        {
            if (Marshal.PtrToStringUTF8(name) == title) found.Add(w);
            XFree(name);
        }
        if (depth > 8 || XQueryTree(_d, w, out _, out _, out var children, out var n) == 0) return;
        var list = new ulong[n];
        for (int i = 0; i < n; i++) list[i] = ((ulong*)children)[i];
        if (children != IntPtr.Zero) XFree(children);
        foreach (var c in list) Walk(c, title, found, depth + 1);
    }

    /// <summary>The window's pixels as they are on the X server, or null when it cannot be read.</summary>
    public RgbImage? Capture(ulong window)
    {
        var attrs = stackalloc byte[512];
        if (XGetWindowAttributes(_d, window, attrs) == 0) return null;
        int width = *(int*)(attrs + 8), height = *(int*)(attrs + 12);
        if (width <= 0 || height <= 0) return null;
        var img = XGetImage(_d, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (img == IntPtr.Zero) return null;
        try
        {
            var p = (byte*)img;
            var data = *(byte**)(p + 16);
            var bytesPerLine = *(int*)(p + 44);
            var bpp = *(int*)(p + 48);
            ulong rm = *(ulong*)(p + 56), gm = *(ulong*)(p + 64), bm = *(ulong*)(p + 72);
            if (bpp != 32 && bpp != 24) throw new NotSupportedException($"{bpp} bits per pixel");
            var bytes = bpp / 8;
            var rgb = new byte[width * height * 3];
            for (int y = 0; y < height; y++)
            {
                var row = data + y * bytesPerLine;
                for (int x = 0; x < width; x++)
                {
                    ulong v = bytes == 4 ? *(uint*)(row + x * 4) : (ulong)(row[x * 3] | row[x * 3 + 1] << 8 | row[x * 3 + 2] << 16);
                    var o = (y * width + x) * 3;
                    rgb[o] = Channel(v, rm); rgb[o + 1] = Channel(v, gm); rgb[o + 2] = Channel(v, bm);
                }
            }
            return new RgbImage(width, height, rgb);
        }
        finally { XDestroyImage(img); }
    }

    private static byte Channel(ulong v, ulong mask)
    {
        if (mask == 0) return 0;
        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        var max = mask >> shift;
        return (byte)(((v & mask) >> shift) * 255 / max);
    }

    /// <summary>Asks the window to close, as a window manager does when its close button is clicked.</summary>
    public void RequestClose(ulong window)
    {
        var protocols = XInternAtom(_d, "WM_PROTOCOLS", 0);
        var delete = XInternAtom(_d, "WM_DELETE_WINDOW", 0);
        var ev = stackalloc byte[192]; // sizeof(XEvent)
        new Span<byte>(ev, 192).Clear();
        *(int*)(ev + 0) = ClientMessage;     // type
        *(int*)(ev + 16) = 1;                // send_event
        *(IntPtr*)(ev + 24) = _d;            // display
        *(ulong*)(ev + 32) = window;         // window
        *(ulong*)(ev + 40) = protocols;      // message_type
        *(int*)(ev + 48) = 32;               // format
        *(long*)(ev + 56) = (long)delete;    // data.l[0]
        *(long*)(ev + 64) = 0;               // data.l[1]: CurrentTime
        XSendEvent(_d, window, 0, 0, ev);
        XSync(_d, 0);
    }

    /// <summary>Resizes the window as a user dragging its border would.</summary>
    public void Resize(ulong window, int width, int height)
    {
        XResizeWindow(_d, window, (uint)width, (uint)height);
        XSync(_d, 0);
    }

    /// <summary>Moves the window's top-left corner to a place on the screen.</summary>
    public void Move(ulong window, int x, int y)
    {
        XMoveWindow(_d, window, x, y);
        XSync(_d, 0);
    }

    public void Dispose() => XCloseDisplay(_d);
}

public sealed record RgbImage(int Width, int Height, byte[] Rgb)
{
    public (byte r, byte g, byte b) At(int x, int y) { var o = (y * Width + x) * 3; return (Rgb[o], Rgb[o + 1], Rgb[o + 2]); }

    /// <summary>Share of pixels within <paramref name="tolerance"/> per channel of a colour.</summary>
    public double ShareNear(byte r, byte g, byte b, int tolerance)
    {
        long n = 0;
        for (int i = 0; i < Rgb.Length; i += 3)
            if (Math.Abs(Rgb[i] - r) <= tolerance && Math.Abs(Rgb[i + 1] - g) <= tolerance && Math.Abs(Rgb[i + 2] - b) <= tolerance) n++;
        return n / (double)(Width * Height);
    }

    /// <summary>Distinct colours (coarsely quantised) that each cover at least <paramref name="minShare"/> of the picture.</summary>
    public int ColourCount(double minShare)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < Rgb.Length; i += 3)
        {
            var key = (Rgb[i] >> 3) << 10 | (Rgb[i + 1] >> 3) << 5 | (Rgb[i + 2] >> 3);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts.Values.Count(c => c >= minShare * Width * Height);
    }

    /// <summary>Mean x of the pixels near a colour, as a share of the width (NaN when there are none).</summary>
    public double CentreXNear(byte r, byte g, byte b, int tolerance)
    {
        double sum = 0; long n = 0;
        for (int i = 0; i < Rgb.Length; i += 3)
            if (Math.Abs(Rgb[i] - r) <= tolerance && Math.Abs(Rgb[i + 1] - g) <= tolerance && Math.Abs(Rgb[i + 2] - b) <= tolerance)
            { sum += (i / 3) % Width; n++; }
        return n == 0 ? double.NaN : sum / n / Width;
    }

    public void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var f = File.Create(path);
        f.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)Width); BigEndian(ihdr, 4, (uint)Height);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        Chunk(f, "IHDR", ihdr);
        using var raw = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < Height; y++)
            {
                z.WriteByte(0);
                z.Write(Rgb, y * Width * 3, Width * 3);
            }
        }
        Chunk(f, "IDAT", raw.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BigEndian(len, 0, (uint)data.Length); s.Write(len);
        var body = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, 0, 4, body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4]; BigEndian(crc, 0, Crc32(body)); s.Write(crc);
    }

    private static void BigEndian(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>Real input events through the X server's test extension, as if from the keyboard and mouse.</summary>
public sealed class X11Input : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const string Tst = "libXtst.so.6";
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(Lib)] private static extern byte XKeysymToKeycode(IntPtr d, ulong keysym);
    [DllImport(Lib)] private static extern int XSync(IntPtr d, int discard);
    [DllImport(Tst)] private static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, int press, ulong delay);
    [DllImport(Tst)] private static extern int XTestFakeButtonEvent(IntPtr d, uint button, int press, ulong delay);
    [DllImport(Tst)] private static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);

    public const ulong KeyEscape = 0xff1b;
    public static ulong KeyLetter(char c) => c; // Latin-1 keysyms are the character codes

    private readonly IntPtr _d;
    public X11Input(string display)
    {
        _d = X11Display.Open(display);
    }

    /// <summary>Press and release at once: both reach the window between two frames.</summary>
    public void QuickTap(ulong keysym)
    {
        var code = XKeysymToKeycode(_d, keysym);
        XTestFakeKeyEvent(_d, code, 1, 0);
        XTestFakeKeyEvent(_d, code, 0, 0);
        XSync(_d, 0);
    }

    /// <summary>Holds a key down until <see cref="KeyUp"/>.</summary>
    public void KeyDown(ulong keysym) { XTestFakeKeyEvent(_d, XKeysymToKeycode(_d, keysym), 1, 0); XSync(_d, 0); }
    public void KeyUp(ulong keysym) { XTestFakeKeyEvent(_d, XKeysymToKeycode(_d, keysym), 0, 0); XSync(_d, 0); }

    public void MoveTo(int x, int y) { XTestFakeMotionEvent(_d, -1, x, y, 0); XSync(_d, 0); }

    /// <summary>Holds a mouse button down until <see cref="ButtonUp"/>.</summary>
    public void ButtonDown(uint button) { XTestFakeButtonEvent(_d, button, 1, 0); XSync(_d, 0); }
    public void ButtonUp(uint button) { XTestFakeButtonEvent(_d, button, 0, 0); XSync(_d, 0); }

    /// <summary>Press and release at once, as "xdotool click" does: both reach the window between two frames.</summary>
    public void QuickClick(uint button)
    {
        XTestFakeButtonEvent(_d, button, 1, 0);
        XTestFakeButtonEvent(_d, button, 0, 0);
        XSync(_d, 0);
    }

    public void Dispose() => XCloseDisplay(_d);
}
