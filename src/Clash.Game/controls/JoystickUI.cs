using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Game.Controls;

/// <summary>Shows or hides the full joystick's screen object and tells the orbit camera whether the player is
/// moving the movement joystick.</summary>
public sealed class JoystickUI : Component
{
    private static readonly PerWorld<JoystickUI> InstanceSlot = new();

    // Set by the scene when it has a full joystick object; the shipped HUD has none.
    [ContentField] private SceneObject? _joystickFull = null;
    public MobileMovementJoystick? movementJoystick;

    /// <summary>The instance that started last on this peer; never cleared (a destroyed one reads as none).</summary>
    public static JoystickUI? Instance
    {
        get => InstanceSlot.Value.OrNull();
        private set => InstanceSlot.Value = value;
    }

    /// <summary>Whether a finger (or the mouse) is dragging the movement joystick.</summary>
    public bool IsPlayerMovingJoystick => movementJoystick.OrNull() is { isDragging: true };

    protected override void OnStart()
    {
        Instance = this;
        _joystickFull.OrNull()?.SetActive(false);
    }

    public void SetJoystickActive(bool isActive) => _joystickFull.OrNull()?.SetActive(isActive);
}
