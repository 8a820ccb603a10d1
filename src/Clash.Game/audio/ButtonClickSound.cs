using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.Audio;

/// <summary>Plays the hub's button sound for every button or toggle clicked in this world, also on rows and
/// panels made after the scene loaded.</summary>
public sealed class ButtonClickSound : Component
{
    private UiSystem? _ui;

    protected override void OnEnable()
    {
        _ui = UiSystem.Ensure(World);
        _ui.Clicked -= OnClicked;
        _ui.Clicked += OnClicked;
    }

    protected override void OnDisable()
    {
        if (_ui is not null) _ui.Clicked -= OnClicked;
        _ui = null;
    }

    private static void OnClicked(UiElement widget)
    {
        if (widget is UiButton or UiToggle) GameSounds.Instance?.PlayButtonSound();
    }
}
