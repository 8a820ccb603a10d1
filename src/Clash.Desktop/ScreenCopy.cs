using Clash.Engine.Rendering;
using Raylib_cs;

namespace Clash.Desktop;

/// <summary>
/// Keeps a copy of a drawn screen in a texture and puts it back, pixel for pixel, for a frame that would draw
/// the same picture again. Unavailable where the system's GL library lacks framebuffer blits.
/// The texture is laid out as the window is (blue, green, red, alpha), so that software GL copies it back as
/// plain memory instead of drawing it as a picture through its shader pipeline.
/// </summary>
public sealed unsafe class ScreenCopy : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;
    private const uint Texture2D = 0x0DE1;
    private const int Rgba = 0x1908;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;
    private const uint MinFilter = 0x2801, MagFilter = 0x2800;

    private static readonly delegate* unmanaged<uint, uint, void> BindFramebuffer =
        (delegate* unmanaged<uint, uint, void>)ScreenClear.GlFunction("glBindFramebuffer");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> BlitFramebuffer =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)ScreenClear.GlFunction("glBlitFramebuffer");

    private static readonly delegate* unmanaged<int, uint*, void> GenTextures =
        (delegate* unmanaged<int, uint*, void>)ScreenClear.GlFunction("glGenTextures");
    private static readonly delegate* unmanaged<uint, uint, void> BindTexture =
        (delegate* unmanaged<uint, uint, void>)ScreenClear.GlFunction("glBindTexture");
    private static readonly delegate* unmanaged<uint, uint, int, void> TexParameter =
        (delegate* unmanaged<uint, uint, int, void>)ScreenClear.GlFunction("glTexParameteri");
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D =
        (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)ScreenClear.GlFunction("glTexImage2D");

    private uint _framebuffer, _texture;
    private int _width, _height;

    public static bool Available => BindFramebuffer != null && BlitFramebuffer != null && GenTextures != null && BindTexture != null
                                    && TexParameter != null && TexImage2D != null;

    /// <summary>Whether a screen is kept.</summary>
    public bool Holding { get; private set; }

    /// <summary>Keeps what is drawn on the screen now.</summary>
    public void Keep(int width, int height)
    {
        Holding = false;
        if (!Available || width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        if (_framebuffer == 0 || width != _width || height != _height)
        {
            Unload();
            if (!Load(width, height)) { Unload(); return; }
            _width = width;
            _height = height;
        }
        Rlgl.DisableScissorTest();
        Blit(0, _framebuffer);
        Holding = true;
    }

    /// <summary>Draws the kept screen over the whole screen.</summary>
    public void PutBack()
    {
        if (!Holding) return;
        Rlgl.DisableScissorTest();
        Blit(_framebuffer, 0);
    }

    /// <summary>Copies what is drawn on the screen now within <paramref name="pixels"/> (whole pixels, origin
    /// top-left) into the kept screen.</summary>
    public void Update(Rect pixels)
    {
        if (!Holding) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        var x0 = Math.Clamp((int)pixels.X, 0, _width); var x1 = Math.Clamp((int)pixels.XMax, 0, _width);
        var y0 = Math.Clamp(_height - (int)pixels.YMax, 0, _height); var y1 = Math.Clamp(_height - (int)pixels.Y, 0, _height);
        if (x1 > x0 && y1 > y0) Blit(0, _framebuffer, x0, y0, x1, y1, _height);
    }

    public void Forget() => Holding = false;

    private void Blit(uint from, uint to) => Blit(from, to, 0, 0, _width, _height, _height);

    /// <summary>Copies rows <paramref name="y0"/> to <paramref name="y1"/> of one framebuffer to the other turned
    /// upside down. The GL library keeps the window's rows top first and a texture's bottom first, so a copy
    /// between them that turns the picture is a plain copy of memory, and a copy back turns it again.</summary>
    private static void Blit(uint from, uint to, int x0, int y0, int x1, int y1, int height)
    {
        BindFramebuffer(ReadFramebuffer, from);
        BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(x0, y0, x1, y1, x0, height - y0, x1, height - y1, ColorBufferBit, Nearest);
        BindFramebuffer(ReadFramebuffer, 0);
        BindFramebuffer(DrawFramebuffer, 0);
    }

    private bool Load(int width, int height)
    {
        uint texture;
        GenTextures(1, &texture);
        if (texture == 0) return false;
        _texture = texture;
        // An unsized internal format with the window's layout as the data's: the GL library keeps that layout.
        BindTexture(Texture2D, texture);
        TexParameter(Texture2D, MinFilter, Nearest);
        TexParameter(Texture2D, MagFilter, Nearest);
        TexImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
        BindTexture(Texture2D, 0);
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_framebuffer == 0) return false;
        Rlgl.FramebufferAttach(_framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        return Rlgl.FramebufferComplete(_framebuffer);
    }

    private void Unload()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _framebuffer = _texture = 0;
        Holding = false;
    }

    public void Dispose() => Unload();
}
