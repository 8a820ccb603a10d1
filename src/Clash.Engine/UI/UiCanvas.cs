using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>Root of a UI tree: sort order (higher draws on top and gets input first) and the reference
/// resolution its offsets are authored in.</summary>
public sealed class UiCanvas : Component
{
    public CanvasMode renderMode = CanvasMode.ScreenOverlay;
    public int sortOrder;
    /// <summary>Under another canvas: draw and take input at this canvas's own sort order (a panel that must
    /// sit above later siblings); otherwise a nested canvas is part of its parent and its sort order is unused.</summary>
    public bool overrideSorting;
    public Vector2 referenceResolution = new(1280, 720);
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    public float matchWidthOrHeight = 0.5f;
    public float scaleFactor = 1f;

    /// <summary>World space: offset from this object's position of the point the panel sits on.</summary>
    public Vector3 worldOffset;
    /// <summary>World space: panel size in reference pixels.</summary>
    public Vector2 worldSize = new(160, 40);
    /// <summary>World space: point of the panel placed on the projected world point.</summary>
    public Vector2 worldPivot = new(0.5f, 0f);

    /// <summary>Scale of the last layout pass.</summary>
    public float Scale { get; internal set; } = 1f;
    /// <summary>Root rectangle of the last layout pass (screen pixels, origin bottom-left).</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>False when a world-space canvas is behind the camera or there is no camera.</summary>
    public bool IsOnScreen { get; internal set; }
    /// <summary>Distance in front of the camera (world space), for far-to-near ordering.</summary>
    internal float depth;

    public float ComputeScale(int screenW, int screenH)
    {
        float s;
        if (scaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            s = scaleFactor;
        else
        {
            var lw = MathF.Log2(screenW / referenceResolution.X);
            var lh = MathF.Log2(screenH / referenceResolution.Y);
            var m = MathUtil.Clamp01(matchWidthOrHeight);
            s = MathF.Pow(2f, lw + (lh - lw) * m) * scaleFactor;
        }
        return float.IsFinite(s) && s > 0 ? s : 1f;
    }

    protected override void OnEnable() => UiSystem.Ensure(World).AddCanvas(this);
    protected override void OnDisable() => World.GetSystem<UiSystem>()?.RemoveCanvas(this);
}
