using Raylib_cs;

namespace Clash.Desktop;

/// <summary>
/// Keeps a copy of a drawn screen in a texture and puts it back, pixel for pixel, for a frame that would draw
/// the same picture again. Unavailable where the system's GL library lacks framebuffer blits.
/// </summary>
public sealed unsafe class ScreenCopy : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000;
    private const int Nearest = 0x2600;

    private static readonly delegate* unmanaged<uint, uint, void> BindFramebuffer =
        (delegate* unmanaged<uint, uint, void>)ScreenClear.GlFunction("glBindFramebuffer");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> BlitFramebuffer =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)ScreenClear.GlFunction("glBlitFramebuffer");

    private RenderTexture2D _copy;
    private int _width, _height;

    public static bool Available => BindFramebuffer != null && BlitFramebuffer != null;

    /// <summary>Whether a screen is kept.</summary>
    public bool Holding { get; private set; }

    /// <summary>Keeps what is drawn on the screen now.</summary>
    public void Keep(int width, int height)
    {
        Holding = false;
        if (!Available || width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        if (_copy.Id == 0 || width != _width || height != _height)
        {
            Unload();
            _copy = Raylib.LoadRenderTexture(width, height);
            if (!Raylib.IsRenderTextureValid(_copy)) { _copy = default; return; }
            _width = width;
            _height = height;
        }
        Rlgl.DisableScissorTest();
        Blit(0, _copy.Id);
        Holding = true;
    }

    /// <summary>Draws the kept screen over the whole screen.</summary>
    public void PutBack()
    {
        if (!Holding) return;
        Rlgl.DisableScissorTest();
        Blit(_copy.Id, 0);
    }

    public void Forget() => Holding = false;

    private void Blit(uint from, uint to)
    {
        BindFramebuffer(ReadFramebuffer, from);
        BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        BindFramebuffer(ReadFramebuffer, 0);
        BindFramebuffer(DrawFramebuffer, 0);
    }

    private void Unload()
    {
        if (_copy.Id != 0) Raylib.UnloadRenderTexture(_copy);
        _copy = default;
        Holding = false;
    }

    public void Dispose() => Unload();
}
