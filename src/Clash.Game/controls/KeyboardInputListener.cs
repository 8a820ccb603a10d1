using Clash.Engine.Core;
using Clash.Engine.Input;

namespace Clash.Game.Controls;

/// <summary>Publishes whether the player is using the keyboard right now.</summary>
public sealed class KeyboardInputListener : Component
{
    private static readonly PerWorldValue<bool> Flag = new();

    private static readonly Key[] HeldKeys = { Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right };
    private static readonly Key[] DownKeys = { Key.Return, Key.E, Key.LeftControl, Key.RightControl };

    /// <summary>A movement key is held or an attack key went down, as of the last listener update.</summary>
    public static bool IsKeyboardKeyDown
    {
        get => Flag.Value;
        private set => Flag.Value = value;
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        foreach (var k in HeldKeys)
            if (input.GetKey(k)) { IsKeyboardKeyDown = true; return; }
        foreach (var k in DownKeys)
            if (input.GetKeyDown(k)) { IsKeyboardKeyDown = true; return; }
        IsKeyboardKeyDown = false;
    }
}
