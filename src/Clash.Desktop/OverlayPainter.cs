using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Raylib_cs;

namespace Clash.Desktop;

/// <summary>Draws overlay commands with Raylib: rectangles (plain, textured, partly filled), frames and text
/// in the shipped font, aligned in its box and clipped to it.</summary>
public sealed unsafe class OverlayPainter : IDisposable
{
    public const int FontBaseSize = 48;
    public const float LetterSpacing = 0f;

    private readonly Func<string, string?> _resolveContentPath;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Stack<Rect> _clips = new();
    // Labels repeat from frame to frame: their UTF-8 bytes and sizes are kept rather than made again each frame.
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, float), Vector2> _sizes = new();
    private const int CacheLimit = 4096;
    private Font _font;
    private bool _ownsFont;
    // Plain rectangles and frames are drawn with a shader that reads no texture: software GL samples Raylib's
    // white texel for every pixel of a panel otherwise, and the colour comes out the same.
    private const string FillShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
    private Shader _fill;
    private bool _filling;
    private readonly OverlayPlan _plan = new();
    // Each switch between the two shaders flushes the draw batch. Texts are held back while the plain shapes after
    // them touch none of their glyphs, and drawn together; where nothing overlaps, the order does not show.
    private readonly HeldTexts<OverlayText> _heldTexts = new();
    private readonly Dictionary<(string, float), Rect> _inks = new();
    private Rect? _limit;

    /// <summary>Latin-1 and Latin Extended-A: they cover player names typed on a European keyboard.</summary>
    public static int[] FontCodepoints() => Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).ToArray();

    /// <param name="fontPath">TTF to draw text with; Raylib's built-in font when missing.</param>
    /// <param name="resolveContentPath">Content path of a texture to a file path, or null when there is none.</param>
    /// <param name="drawnFont">That font's glyphs already drawn (<see cref="FontAtlas"/>), or null to draw them here.</param>
    public OverlayPainter(string? fontPath, Func<string, string?> resolveContentPath, Task<FontAtlas?>? drawnFont = null)
    {
        _resolveContentPath = resolveContentPath;
        _font = Raylib.GetFontDefault();
        if (fontPath is not null && File.Exists(fontPath))
        {
            using var drawn = drawnFont?.GetAwaiter().GetResult();
            var codepoints = FontCodepoints();
            var f = drawn is not null ? drawn.Upload() : Raylib.LoadFontEx(fontPath, FontBaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(f) && f.GlyphCount > 0)
            {
                _font = f;
                _ownsFont = true;
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            }
            else Log.Warning($"Could not load the font '{fontPath}'; using the built-in font");
        }
        else Log.Warning($"Font file '{fontPath}' not found; using the built-in font");
        _fill = Raylib.LoadShaderFromMemory(null, FillShader);
        if (!Raylib.IsShaderValid(_fill))
        {
            _fill = default;
            Log.Warning("The overlay fill shader did not compile; rectangles are drawn with the texture shader");
        }
        Measurer = new FontMeasurer(this);
    }

    public ITextMeasurer Measurer { get; }

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, Math.Max(fontSize, 0));
        if (_sizes.TryGetValue((text, fontSize), out var size)) return size;
        if (_sizes.Count >= CacheLimit) _sizes.Clear();
        fixed (byte* p = Utf8(text)) size = Raylib.MeasureTextEx(_font, (sbyte*)p, fontSize, LetterSpacing);
        _sizes[(text, fontSize)] = size;
        return size;
    }

    /// <summary>The text's UTF-8 bytes with the closing zero Raylib reads up to.</summary>
    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes)) return bytes;
        if (_utf8.Count >= CacheLimit) _utf8.Clear();
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    /// <param name="limit">Where to draw (pixels, origin top-left, on whole pixels), or null for the whole screen:
    /// what lies wholly outside it is skipped.</param>
    public void Paint(OverlayDrawList list, Rect? limit = null)
    {
        _clips.Clear();
        _limit = limit;
        if (limit is not null) Scissor(null);
        var commands = list.InDrawOrder();
        _plan.Make(commands);
        Span<Rect> pieces = stackalloc Rect[4];
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (_plan.IsHidden(i)) continue;
            if (_limit is { } l && cmd is OverlayRect or OverlayFrame && !Meets(cmd is OverlayRect rr ? rr.Pixels : ((OverlayFrame)cmd).Pixels, l)) continue;
            switch (cmd)
            {
                case OverlayRect r when _plan.HoleOf(i) is { } hole:
                    var n = OverlayPlan.Around(r.Pixels, hole, pieces);
                    for (int k = 0; k < n; k++) PaintRect(r, pieces[k]);
                    break;
                case OverlayRect r: PaintRect(r, r.Pixels); break;
                case OverlayFrame f:
                    if (Finite(f.Pixels) && f.Thickness > 0)
                    {
                        StartFill(f.Pixels);
                        Raylib.DrawRectangleLinesEx(ToRect(f.Pixels), f.Thickness, RaylibRenderer.ToRaylib(f.Color));
                    }
                    break;
                case OverlayText t: PaintText(t); break;
                case OverlayClipPush c: DrawHeldTexts(); PushClip(c.Pixels); break;
                case OverlayClipPop: DrawHeldTexts(); PopClip(); break;
            }
        }
        DrawHeldTexts();
        if (_clips.Count > 0) { _clips.Clear(); Scissor(null); }
        Filling(false);
        if (_limit is not null) { Raylib.EndScissorMode(); _limit = null; }
    }

    private static bool Meets(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Readies a plain shape covering <paramref name="pixels"/>: held texts it may touch are drawn first.</summary>
    private void StartFill(Rect pixels)
    {
        if (_heldTexts.Touches(pixels)) DrawHeldTexts();
        Filling(true);
    }

    private void DrawHeldTexts()
    {
        if (_heldTexts.Count == 0) return;
        Filling(false);
        for (int i = 0; i < _heldTexts.Count; i++)
        {
            var (t, pos) = _heldTexts[i];
            DrawText(t, pos);
        }
        _heldTexts.Clear();
    }

    /// <summary>Where a one-line text's glyph quads reach, from its top-left corner, a pixel to spare on each side;
    /// null for text Raylib lays out over several lines or cuts short.</summary>
    private Rect? Ink(string text, float fontSize)
    {
        if (_inks.TryGetValue((text, fontSize), out var ink)) return ink.Width < 0 ? null : ink;
        if (_inks.Count >= CacheLimit) _inks.Clear();
        var scale = fontSize / _font.BaseSize;
        var pad = _font.GlyphPadding * scale;
        float x = 0, x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var single = true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or 0) { single = false; break; }
            var index = Raylib.GetGlyphIndex(_font, rune.Value);
            var glyph = _font.Glyphs[index];
            var rec = _font.Recs[index];
            if (rune.Value is not (' ' or '\t'))
            {
                x0 = MathF.Min(x0, x + glyph.OffsetX * scale - pad);
                y0 = MathF.Min(y0, glyph.OffsetY * scale - pad);
                x1 = MathF.Max(x1, x + (glyph.OffsetX + rec.Width) * scale + pad);
                y1 = MathF.Max(y1, (glyph.OffsetY + rec.Height) * scale + pad);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale) + LetterSpacing;
        }
        ink = !single ? new Rect(0, 0, -1, -1)
            : x0 > x1 ? new Rect(0, 0, 0, 0)
            : new Rect(x0 - 1, y0 - 1, x1 - x0 + 2, y1 - y0 + 2);
        _inks[(text, fontSize)] = ink;
        return ink.Width < 0 ? null : ink;
    }

    /// <summary>Switches between the fill shader and Raylib's texture shader; each switch flushes the draw batch.</summary>
    private void Filling(bool on)
    {
        if (on == _filling || _fill.Id == 0) return;
        if (on) Raylib.BeginShaderMode(_fill);
        else Raylib.EndShaderMode();
        _filling = on;
    }

    /// <summary>Clips what follows to a rectangle (pixels, origin top-left) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect pixels)
    {
        _clips.Push(Finite(pixels) ? pixels : new Rect(0, 0, 0, 0));
        Scissor(_clips.Peek());
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return; // unbalanced pops are ignored
        _clips.Pop();
        Scissor(_clips.Count > 0 ? _clips.Peek() : null);
    }

    /// <summary>Clips to <paramref name="r"/>, or not at all when null, within the limit of the frame.</summary>
    private void Scissor(Rect? r)
    {
        if (r is null && _limit is null) { Raylib.EndScissorMode(); return; }
        var c = r ?? _limit!.Value;
        var x0 = (int)MathF.Floor(c.X); var y0 = (int)MathF.Floor(c.Y);
        var x1 = (int)MathF.Ceiling(c.X + Math.Max(c.Width, 0)); var y1 = (int)MathF.Ceiling(c.Y + Math.Max(c.Height, 0));
        if (_limit is { } l)
        {
            x0 = Math.Max(x0, (int)l.X); y0 = Math.Max(y0, (int)l.Y);
            x1 = Math.Min(x1, (int)l.XMax); y1 = Math.Min(y1, (int)l.YMax);
        }
        Raylib.BeginScissorMode(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }

    /// <summary>Intersection of two pixel rectangles (empty when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X); var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax); var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(x1 - x0, 0), MathF.Max(y1 - y0, 0));
    }

    private void PaintRect(OverlayRect r, Rect pixels)
    {
        if (!Finite(pixels) || !float.IsFinite(r.FillAmount)) return;
        var fill = Math.Clamp(r.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var tint = RaylibRenderer.ToRaylib(r.Color);
        // An invisible rectangle (one that only catches clicks) would still cost a blended fill of its area.
        if (tint.A == 0) return;
        var dest = ToRect(pixels);
        dest.Width *= fill;
        if (r.Texture is { Length: > 0 } path && Texture(path) is { } tex)
        {
            DrawHeldTexts();
            Filling(false);
            var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
        }
        else
        {
            StartFill(dest.Width < pixels.Width ? new Rect(pixels.X, pixels.Y, dest.Width, pixels.Height) : pixels);
            Raylib.DrawRectangleRec(dest, tint);
        }
    }

    private void PaintText(OverlayText t)
    {
        if (string.IsNullOrEmpty(t.Text) || !Finite(t.Box) || !(t.FontSize > 0) || !float.IsFinite(t.FontSize)) return;
        var color = RaylibRenderer.ToRaylib(t.Color);
        if (color.A == 0) return;
        var size = Measure(t.Text, t.FontSize);
        var pos = AlignedPosition(t.Box, size, t.Align);
        var clip = _clips.Count > 0 ? Intersect(t.Box, _clips.Peek()) : t.Box;
        if (clip.Width <= 0 || clip.Height <= 0) return;
        // A scissor change flushes the draw batch: text that fits its clip is drawn under the clip already set. The
        // scissor covers whole pixels, and a quad that reaches less than half a pixel past it covers no pixel centre.
        const float Slack = 0.5f;
        var overflows = pos.X < MathF.Floor(clip.X) - Slack || pos.Y < MathF.Floor(clip.Y) - Slack
                        || pos.X + size.X > MathF.Ceiling(clip.XMax) + Slack || pos.Y + size.Y > MathF.Ceiling(clip.YMax) + Slack;
        var ink = Ink(t.Text, t.FontSize);
        if (_limit is { } l && ink is { } reach && !Meets(reach with { X = reach.X + pos.X, Y = reach.Y + pos.Y }, l)) return;
        if (!overflows && ink is { } held)
        {
            _heldTexts.Hold(t, pos, held with { X = held.X + pos.X, Y = held.Y + pos.Y });
            return;
        }
        DrawHeldTexts();
        Filling(false);
        if (overflows) Scissor(clip);
        DrawText(t, pos);
        if (overflows) Scissor(_clips.Count > 0 ? _clips.Peek() : null);
    }

    private void DrawText(OverlayText t, Vector2 pos)
    {
        fixed (byte* p = Utf8(t.Text)) Raylib.DrawTextEx(_font, (sbyte*)p, pos, t.FontSize, LetterSpacing, RaylibRenderer.ToRaylib(t.Color));
    }

    /// <summary>Top-left corner of text of <paramref name="size"/> aligned in a box (pixels, origin top-left).</summary>
    public static Vector2 AlignedPosition(Rect box, Vector2 size, TextAlign align)
    {
        var col = (int)align % 3; // left, centre, right
        var row = (int)align / 3; // upper, middle, lower
        var x = col switch { 0 => box.X, 1 => box.X + (box.Width - size.X) / 2f, _ => box.X + box.Width - size.X };
        var y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - size.Y) / 2f, _ => box.Y + box.Height - size.Y };
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }

    private Texture2D? Texture(string contentPath)
    {
        if (_textures.TryGetValue(contentPath, out var t)) return t;
        Texture2D? loaded = null;
        var file = _resolveContentPath(contentPath);
        if (file is null || !File.Exists(file)) Log.Warning($"Texture '{contentPath}' not found in content");
        else
        {
            var tex = Raylib.LoadTexture(file);
            if (Raylib.IsTextureValid(tex)) { Raylib.SetTextureFilter(tex, TextureFilter.Bilinear); loaded = tex; }
            else Log.Warning($"Texture '{contentPath}' could not be read");
        }
        _textures[contentPath] = loaded; // a missing texture is reported once
        return loaded;
    }

    private static bool Finite(Rect r) => float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height);
    private static Rectangle ToRect(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        if (_ownsFont) { Raylib.UnloadFont(_font); _ownsFont = false; }
        if (_fill.Id != 0) { Raylib.UnloadShader(_fill); _fill = default; }
    }

    private sealed class FontMeasurer(OverlayPainter painter) : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize) => painter.Measure(text, fontSize);
    }
}
