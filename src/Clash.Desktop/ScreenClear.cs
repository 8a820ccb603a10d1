using System.Runtime.InteropServices;
using Raylib_cs;

namespace Clash.Desktop;

/// <summary>
/// Clears the bound framebuffer's colour, depth and stencil at once. Raylib clears colour and depth only; with a
/// combined depth-stencil buffer, software GL then keeps every value's stencil bits by reading each one back,
/// while a clear of both simply fills the buffer. Nothing draws with the stencil. Where the system's GL library
/// is not found, Raylib's own clear is used.
/// </summary>
public static unsafe class ScreenClear
{
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;

    private static readonly delegate* unmanaged<uint, void> GlClear = (delegate* unmanaged<uint, void>)GlFunction("glClear");

    public static void Clear(Color color)
    {
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        if (GlClear != null) GlClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
        else Rlgl.ClearScreenBuffers();
    }

    /// <summary>A function of the system's GL library, or null where that library or the function is missing.</summary>
    internal static void* GlFunction(string function)
    {
        foreach (var name in (string[])["libGL.so.1", "opengl32.dll"])
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, function, out var address))
                return (void*)address;
        return null;
    }
}
