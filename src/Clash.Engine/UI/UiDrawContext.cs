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

    public int ScreenHeight { get; }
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

    public void Rect(Rect r, Color color, string? texture = null, float fill = 1f)
    {
        if (Culled(r)) return;
        if (!float.IsFinite(fill)) fill = 0f;
        Add(new OverlayRect(SortOrder, ToOverlay(r), Fade(color), texture, MathUtil.Clamp01(fill)));
    }

    public void Text(string text, Rect box, float fontSize, Color color, TextAlign align)
    {
        if (string.IsNullOrEmpty(text) || Culled(box)) return;
        Add(new OverlayText(SortOrder, text, ToOverlay(box), fontSize, Fade(color), align));
    }

    public void Frame(Rect r, Color color, float thickness)
    {
        if (Culled(r)) return;
        Add(new OverlayFrame(SortOrder, ToOverlay(r), Fade(color), thickness));
    }

    /// <summary>Text width in screen pixels at a screen font size.</summary>
    public float Measure(string text, float fontSize) => text.Length == 0 ? 0 : Measurer.Measure(text, fontSize).X;
}
