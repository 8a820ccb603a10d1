using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.Controls;

/// <summary>
/// A drag knob that turns its displacement into two named virtual axes, right and up positive, 1 at
/// <see cref="movementRange"/> reference pixels from its rest point and never beyond. It follows one pointer at a
/// time by its id, from a press on the pointer area of its object; on the release, when that finger is gone, or
/// when the joystick is hidden or disabled, the knob goes back to its rest point and the axes to 0. Pointer and
/// knob are compared in screen pixels, the range scaled with the canvas, so the feel is the same at any UI scale.
/// </summary>
public sealed class MobileMovementJoystick : Component
{
    public int movementRange = 150;
    public bool useAxisX = true;
    public bool useAxisY = true;
    public string axisXName = "Horizontal";
    public string axisYName = "Vertical";
    public UiRect? movementBackground;
    public UiRect? movementController;

    private readonly PointerAreaListener _area;
    private bool _restTaken;
    private Vector2 _knobRest;
    private Vector2 _stick;

    /// <summary>A pointer is dragging the knob.</summary>
    public bool isDragging { get; private set; }
    /// <summary>Id of the dragging pointer; -1 after a release.</summary>
    public int pointerId { get; private set; }
    /// <summary>Background minus knob position (reference pixels), taken on start.</summary>
    public Vector3 backgroundOffset { get; private set; }
    /// <summary>The knob's centre on screen (pixels) when the current press began.</summary>
    public Vector3 startPosition { get; private set; }

    /// <summary>The deflection as last written to the axes: within the unit circle, zero at rest.</summary>
    public Vector2 Stick => _stick;

    public MobileMovementJoystick() { _area = new PointerAreaListener(OnPointerDown, OnPointerUp); }

    protected override void OnEnable() => _area.Attach(this);

    protected override void OnStart() => TakeRest();

    protected override void OnDisable()
    {
        _area.Detach();
        if (isDragging) Release();
    }

    private void TakeRest()
    {
        if (_restTaken) return;
        _restTaken = true;
        var knob = movementController.OrNull();
        if (knob is null) return;
        _knobRest = knob.anchoredPosition;
        if (movementBackground.OrNull() is { } bg)
        {
            var o = bg.anchoredPosition - knob.anchoredPosition;
            backgroundOffset = new Vector3(o.X, o.Y, 0f);
        }
    }

    private float Scale => movementController.OrNull()?.Scale ?? _area.Area?.Scale ?? 1f;

    private void OnPointerDown(UiPointer p)
    {
        if (isDragging) return;
        TakeRest();
        isDragging = true;
        pointerId = p.PointerId;
        PlaceBackground();
        var knob = movementController.OrNull();
        var start = knob is null ? p.Position : Centre(knob.ScreenRect);
        startPosition = new Vector3(start.X, start.Y, 0f);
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
        var offset = new Vector3(p.X, p.Y, 0f) - startPosition;
        var range = movementRange * Scale;
        var length = offset.Length();
        if (length > range) offset = range > 0f ? offset / length * range : Vector3.Zero;
        if (movementController.OrNull() is { } knob)
        {
            var s = Scale;
            knob.anchoredPosition = _knobRest + new Vector2(offset.X, offset.Y) / s;
        }
        UpdateVirtualAxes(startPosition + offset);
    }

    /// <summary>Writes the knob's displacement from its press point, as a share of the range, to the axes.</summary>
    public void UpdateVirtualAxes(Vector3 knobPosition)
    {
        var range = movementRange * Scale;
        var a = range > 0f ? (knobPosition - startPosition) / range : Vector3.Zero;
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y)) a = Vector3.Zero;
        _stick = new Vector2(a.X, a.Y);
        if (useAxisX) VirtualInput.SetAxis(axisXName, a.X);
        if (useAxisY) VirtualInput.SetAxis(axisYName, a.Y);
    }

    private void Release()
    {
        pointerId = -1;
        isDragging = false;
        // Back to the rest point, so the next drag measures from the same place.
        if (movementController.OrNull() is { } knob) knob.anchoredPosition = _knobRest;
        PlaceBackground();
        _stick = Vector2.Zero;
        if (useAxisX) VirtualInput.SetAxis(axisXName, 0f);
        if (useAxisY) VirtualInput.SetAxis(axisYName, 0f);
    }

    private void PlaceBackground()
    {
        if (movementBackground.OrNull() is not { } bg || movementController.OrNull() is not { } knob) return;
        bg.anchoredPosition = knob.anchoredPosition + new Vector2(backgroundOffset.X, backgroundOffset.Y);
    }

    private static Vector2 Centre(Clash.Engine.Rendering.Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);
}
