using Clash.Engine.Core;

namespace Clash.Engine.Rendering;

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
