using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.Network;

namespace Clash.Game.UI;

/// <summary>
/// Arranges the fighters' overhead panels of one world after the cameras have moved, before drawing: the local
/// player's panel and its current target's, never faded, then the rest from near to far; a panel that overlaps one
/// placed before it fades. Nothing runs where nothing is drawn (a dedicated server).
/// </summary>
public sealed class FighterLabelLayout : IWorldSystem
{
    private readonly World _world;
    private readonly List<FighterLabel> _labels = new();
    private readonly List<(FighterLabel label, Rect rect, int rank, float depth)> _seen = new();
    private readonly List<Rect> _placed = new();

    private FighterLabelLayout(World world) { _world = world; }

    public static FighterLabelLayout Ensure(World world)
    {
        var s = world.GetSystem<FighterLabelLayout>();
        if (s is null) { s = new FighterLabelLayout(world); world.AddSystem(s); }
        return s;
    }

    internal void Add(FighterLabel label) { if (!_labels.Contains(label)) _labels.Add(label); }
    internal void Remove(FighterLabel label) => _labels.Remove(label);

    public void AfterLateFrame()
    {
        if (_world.Headless || _labels.Count == 0) return;
        _labels.RemoveAll(l => l.IsDestroyed);
        var cam = Camera.Main;
        int w = _world.Input.ScreenWidth, h = _world.Input.ScreenHeight;
        var local = GameGlobals.localPlayer.OrNull();
        var target = local?.CurrentTarget;
        _seen.Clear();
        foreach (var label in _labels)
        {
            var canvas = label.Canvas;
            if (cam is null || w <= 0 || h <= 0 || canvas is null || !canvas.IsActiveAndEnabled) { label.Show(false, false); continue; }
            // Where the toolkit will draw the panel this frame.
            var p = CameraMath.WorldToScreenPoint(cam, canvas.Transform.Position + canvas.worldOffset, w, h);
            if (!(p.Z > 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) { label.Show(false, false); continue; }
            var size = canvas.worldSize * canvas.ComputeScale(w, h);
            var rect = new Rect(p.X - canvas.worldPivot.X * size.X, p.Y - canvas.worldPivot.Y * size.Y, size.X, size.Y);
            var fighter = label.Fighter;
            var rank = fighter is not null && fighter == local ? 0 : fighter is not null && fighter == target ? 1 : 2;
            _seen.Add((label, rect, rank, p.Z));
        }
        _seen.Sort((a, b) => a.rank != b.rank ? a.rank.CompareTo(b.rank) : a.depth.CompareTo(b.depth));
        _placed.Clear();
        foreach (var (label, rect, rank, _) in _seen)
        {
            var covered = false;
            if (rank == 2)
                foreach (var r in _placed)
                    if (Overlap(r, rect)) { covered = true; break; }
            if (!covered) _placed.Add(rect);
            label.Show(covered, onTop: rank < 2);
        }
    }

    // Panels that only touch stay readable.
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
