using Raylib_cs;

namespace Clash.Desktop;

/// <summary>
/// A TTF font's glyphs drawn into one atlas image, as Raylib's LoadFontEx makes them, but in two steps: drawing the
/// glyphs needs no window and can run on a worker thread while the window opens (on the main thread it held up the
/// first frame by 7-10 ms); only <see cref="Upload"/>, which makes the texture, needs the window's GL context.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Raylib's padding around each glyph of a TTF font.</summary>
    public const int GlyphPadding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _count;
    private readonly int _size;

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
        _size = size;
    }

    /// <summary>Draws the glyphs of <paramref name="codepoints"/> at <paramref name="size"/> pixels; null when the
    /// file cannot be read or holds no usable font.</summary>
    public static FontAtlas? Draw(string path, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (data.Length == 0 || codepoints.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // As LoadFontEx leaves them: each glyph's image cut from the atlas.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new FontAtlas(glyphs, recs, atlas, codepoints.Length, size);
    }

    /// <summary>The font, its texture made in the current GL context; the font then owns the glyphs (UnloadFont
    /// frees them) and this atlas is spent.</summary>
    public Font Upload()
    {
        if (_glyphs == null) throw new InvalidOperationException("The atlas was already uploaded or released");
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    public void Dispose()
    {
        if (_glyphs == null) return;
        Raylib.UnloadFontData(_glyphs, _count);
        Raylib.MemFree(_recs);
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
