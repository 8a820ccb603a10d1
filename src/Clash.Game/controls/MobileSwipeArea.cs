using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.Controls;

/// <summary>
/// A screen region that turns a finger's (or the mouse's) movement into a direction on two named virtual axes:
/// each frame while it is dragged, the unit direction of the movement since the previous frame, (0, 0) when the
/// pointer rests and after the release. It follows one pointer at a time, by its id, and lets go when that
/// finger is gone or the area is hidden or disabled.
/// </summary>
public sealed class MobileSwipeArea : Component
{
    public bool useAxisX = true;
    public bool useAxisY = true;
    public string axisXName = "Horizontal";
    public string axisYName = "Vertical";
    public float xSensitivity = 1f;
    public float ySensitivity = 1f;

    private readonly PointerAreaListener _area;

    public MobileSwipeArea() { _area = new PointerAreaListener(OnPointerDown, OnPointerUp); }

    /// <summary>A pointer is being followed.</summary>
    public bool isDragging { get; private set; }
    /// <summary>Id of the followed pointer; -1 after a release.</summary>
    public int pointerId { get; private set; }
    /// <summary>Pointer position at the previous update, screen pixels.</summary>
    public Vector2 previousPointerPosition { get; private set; }

    protected override void OnEnable() => _area.Attach(this);

    protected override void OnDisable()
    {
        _area.Detach();
        if (isDragging) Release();
    }

    private void OnPointerDown(UiPointer p)
    {
        if (isDragging) return;
        isDragging = true;
        pointerId = p.PointerId;
        previousPointerPosition = p.Position;
    }

    private void OnPointerUp(UiPointer p)
    {
        if (!isDragging || p.PointerId != pointerId) return;
        Release();
    }

    protected override void OnFrame()
    {
        if (!isDragging) return;
        if (!UiPointer.TryGetPosition(World.Input, pointerId, out var p)) { Release(); return; }
        var d = new Vector3((p.X - previousPointerPosition.X) * xSensitivity, (p.Y - previousPointerPosition.Y) * ySensitivity, 0f);
        previousPointerPosition = p;
        UpdateVirtualAxes(d);
    }

    private void Release()
    {
        pointerId = -1;
        isDragging = false;
        UpdateVirtualAxes(Vector3.Zero);
    }

    /// <summary>Writes the direction of <paramref name="v"/> (a unit vector, or zero for a tiny one) to the axes.</summary>
    public void UpdateVirtualAxes(Vector3 v)
    {
        var length = v.Length();
        var n = length > 0.00001f && float.IsFinite(length) ? v / length : Vector3.Zero;
        if (useAxisX) VirtualInput.SetAxis(axisXName, n.X);
        if (useAxisY) VirtualInput.SetAxis(axisYName, n.Y);
    }
}
