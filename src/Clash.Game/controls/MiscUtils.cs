using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.Controls;

/// <summary>Small shared input helpers.</summary>
public static class MiscUtils
{
    /// <summary>Whether the mouse or any finger is over a UI element that catches the pointer, in the world
    /// being stepped. False without a UI.</summary>
    public static bool IsPointerOverUI()
    {
        if (UiSystem.IsPointerOverUi) return true;
        var world = World.CurrentOrNull;
        var ui = world?.GetSystem<UiSystem>();
        if (world is null || ui is null) return false;
        var input = world.Input;
        for (int i = 0; i < input.TouchCount; i++)
            if (ui.HitTest(input.GetTouch(i).Position) is not null) return true;
        // There is no immediate-mode GUI here, so no such control can be active.
        return false;
    }
}
