using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>Collects one canvas's overlay commands, converting from layout pixels (origin bottom-left) to the
/// window's drawing pixels (origin top-left) in this one place.</summary>
public sealed class UiDrawContext
{
    private readonly OverlayDrawList _list;
    internal UiDrawContext(OverlayDrawList list, int screenHeight)
    {
        _list = list; ScreenHeight = screenHeight;
    }

    public int ScreenHeight { get; internal set; }
    public int SortOrder { get; internal set; }
    public float Alpha { get; internal set; } = 1f;
    public float Scale { get; internal set; } = 1f;
    /// <summary>Clip in force (layout pixels), if any.</summary>
    public Rect? Clip { get; internal set; }
    public ITextMeasurer Measurer => _list.Measurer;

    public Rect ToOverlay(Rect r) => new(r.X, ScreenHeight - r.YMax, r.Width, r.Height);

    private bool Culled(Rect r) => Clip is { } c && (r.XMax <= c.X || r.X >= c.XMax || r.YMax <= c.Y || r.Y >= c.YMax);

    private Color Fade(Color c) => c with { A = c.A * Alpha };

    internal void Add(OverlayCommand c) => _list.Add(c);

    // A still UI draws the same commands frame after frame: each element keeps the ones it drew last, and one that
    // has not changed is added again instead of a new one (commands are immutable, so sharing them is safe).
    private UiElement? _owner;
    private int _slot;

    /// <summary>The commands that follow are drawn by <paramref name="owner"/> (none: nothing is kept).</summary>
    internal void BeginElement(UiElement? owner) { _owner = owner; _slot = 0; }

    private T? Last<T>() where T : OverlayCommand =>
        _owner?.drawnCommands is { } d && _slot < d.Length ? d[_slot] as T : null;

    internal void Keep(OverlayCommand c)
    {
        if (_owner is { } o)
        {
            if (o.drawnCommands is null || o.drawnCommands.Length <= _slot) Array.Resize(ref o.drawnCommands, _slot + 2);
            o.drawnCommands[_slot++] = c;
        }
        _list.Add(c);
    }

    public void Rect(Rect r, Color color, string? texture = null, float fill = 1f)
    {
        if (Culled(r)) return;
        if (!float.IsFinite(fill)) fill = 0f;
        var px = ToOverlay(r);
        var c = Fade(color);
        fill = MathUtil.Clamp01(fill);
        if (Last<OverlayRect>() is { } last && last.SortOrder == SortOrder && last.Pixels == px && last.Color == c
            && last.FillAmount == fill && string.Equals(last.Texture, texture, StringComparison.Ordinal)) Keep(last);
        else Keep(new OverlayRect(SortOrder, px, c, texture, fill));
    }

    public void Text(string text, Rect box, float fontSize, Color color, TextAlign align)
    {
        if (string.IsNullOrEmpty(text) || Culled(box)) return;
        var px = ToOverlay(box);
        var c = Fade(color);
        if (Last<OverlayText>() is { } last && last.SortOrder == SortOrder && last.Box == px && last.FontSize == fontSize
            && last.Color == c && last.Align == align && string.Equals(last.Text, text, StringComparison.Ordinal)) Keep(last);
        else Keep(new OverlayText(SortOrder, text, px, fontSize, c, align));
    }

    public void Frame(Rect r, Color color, float thickness)
    {
        if (Culled(r)) return;
        var px = ToOverlay(r);
        var c = Fade(color);
        if (Last<OverlayFrame>() is { } last && last.SortOrder == SortOrder && last.Pixels == px && last.Color == c
            && last.Thickness == thickness) Keep(last);
        else Keep(new OverlayFrame(SortOrder, px, c, thickness));
    }

    /// <summary>Starts clipping to a rectangle (layout pixels), kept like the element's other commands.</summary>
    internal void ClipPush(Rect r)
    {
        var px = ToOverlay(r);
        if (Last<OverlayClipPush>() is { } last && last.SortOrder == SortOrder && last.Pixels == px) Keep(last);
        else Keep(new OverlayClipPush(SortOrder, px));
    }

    /// <summary>Text width in screen pixels at a screen font size.</summary>
    public float Measure(string text, float fontSize) => text.Length == 0 ? 0 : Measurer.Measure(text, fontSize).X;
}
