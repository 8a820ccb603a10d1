using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Rendering;

/// <summary>One 2D drawing command in screen pixels (origin top-left, as the window draws).</summary>
public abstract record OverlayCommand(int SortOrder);

/// <summary>A filled rectangle; with a texture, the texture stretched over it and tinted.
/// FillAmount below 1 keeps the left part only (horizontal fill).</summary>
public sealed record OverlayRect(int SortOrder, Rect Pixels, Color Color, string? Texture = null, float FillAmount = 1f) : OverlayCommand(SortOrder);

/// <summary>Text at a pixel position (top-left of its box), with the box used for alignment and clipping.</summary>
public sealed record OverlayText(int SortOrder, string Text, Rect Box, float FontSize, Color Color, TextAlign Align = TextAlign.MiddleCenter) : OverlayCommand(SortOrder);

/// <summary>A rectangle outline.</summary>
public sealed record OverlayFrame(int SortOrder, Rect Pixels, Color Color, float Thickness = 2f) : OverlayCommand(SortOrder);

/// <summary>Starts clipping the commands that follow (same sort order) to a rectangle, until the matching
/// <see cref="OverlayClipPop"/>. The rectangle is already intersected with any clip in force, so the drawer
/// only keeps a stack and applies its top.</summary>
public sealed record OverlayClipPush(int SortOrder, Rect Pixels) : OverlayCommand(SortOrder);

/// <summary>Ends the latest <see cref="OverlayClipPush"/>.</summary>
public sealed record OverlayClipPop(int SortOrder) : OverlayCommand(SortOrder);

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Measures text as the window will draw it. The desktop sets a real measurer; headless uses an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}

/// <summary>
/// 2D overlay drawn on top of the 3D view each frame. UI components add commands during the late step;
/// the desktop front end draws them in ascending sort order (stable), then clears the list.
/// </summary>
public sealed class OverlayDrawList
{
    private readonly List<OverlayCommand> _commands = new();
    public IReadOnlyList<OverlayCommand> Commands => _commands;
    public ITextMeasurer Measurer { get; set; } = new EstimatedTextMeasurer();
    public void Add(OverlayCommand c) => _commands.Add(c);
    public void Clear() => _commands.Clear();

    /// <summary>Commands in draw order: ascending sort order, then insertion order.</summary>
    public IReadOnlyList<OverlayCommand> InDrawOrder()
    {
        // Drawn every frame: sort a reused buffer, stable by insertion order, and skip the sort when already in order.
        _ordered.Clear();
        var sorted = true;
        for (int i = 0; i < _commands.Count; i++)
        {
            if (i > 0 && _commands[i].SortOrder < _commands[i - 1].SortOrder) sorted = false;
            _ordered.Add((_commands[i], i));
        }
        if (!sorted) _ordered.Sort(static (a, b) => a.c.SortOrder != b.c.SortOrder ? a.c.SortOrder.CompareTo(b.c.SortOrder) : a.i.CompareTo(b.i));
        _view.Clear();
        foreach (var (c, _) in _ordered) _view.Add(c);
        return _view;
    }

    private readonly List<(OverlayCommand c, int i)> _ordered = new();
    private readonly List<OverlayCommand> _view = new();

    /// <summary>The world's overlay (made on first use).</summary>
    public static OverlayDrawList For(World w)
    {
        var l = w.GetService<OverlayDrawList>();
        if (l is null) { l = new OverlayDrawList(); w.SetService(l); }
        return l;
    }
}
