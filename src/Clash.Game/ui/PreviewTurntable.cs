/*
 * Chooses each frame between turning the object by the mouse's horizontal movement and adding the
 * automatic turn, which waits until resumeDelay seconds have passed since the last such movement.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;

namespace Clash.Game.UI;

/// <summary>Turns the menu's preview slowly; dragging outside the screens turns it by hand.</summary>
public sealed class PreviewTurntable : Component
{
    public float degreesPerSecond = 20f;
    public float dragDegreesPerPixel = 0.4f;
    /// <summary>Seconds without dragging before the slow turn resumes.</summary>
    public float resumeDelay = 2f;

    private double _lastDrag = double.NegativeInfinity;
    private bool _dragging;

    protected override void OnFrame()
    {
        var input = World.Input;
        var now = World.Clock.RealTime;
        // Decided only on the press, so a drag begun outside the UI goes on when the pointer
        // crosses it, and one begun on the UI turns nothing.
        if (input.GetMouseButtonDown(MouseButton.Left)) _dragging = !Clash.Engine.UI.UiSystem.IsPointerOverUi;
        if (!input.GetMouseButton(MouseButton.Left)) _dragging = false;
        if (_dragging && input.MouseDelta.X != 0)
        {
            Transform.Rotate(new Vector3(0, -input.MouseDelta.X * dragDegreesPerPixel, 0), true);
            _lastDrag = now;
            return;
        }
        if (now - _lastDrag >= resumeDelay)
            Transform.Rotate(new Vector3(0, degreesPerSecond * World.Clock.UnscaledDeltaTime, 0), true);
    }
}
