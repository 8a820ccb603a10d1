using Clash.Engine.Core;
using Clash.Engine.Input;

namespace Clash.Game.UI;

/// <summary>Asks before the application ends: Escape opens a native alert, and any answer but "Cancel" quits.
/// On the desktop there is no alert, so Escape does nothing and the window's close button quits.</summary>
public sealed class GameQuitDialog : Component
{
    public const string Title = "Folvarra";
    public const string Message = "Are you sure you want to quit?";
    public const string PositiveButton = "Ok";
    public const string NegativeButton = "Cancel";

    private INativeAlertPlatform? _platform;

    protected override void OnEnable()
    {
        _platform = NativeAlert.Platform;
        if (_platform is null) return;
        _platform.ButtonClicked -= OnAlertButtonClicked;
        _platform.ButtonClicked += OnAlertButtonClicked;
    }

    protected override void OnDisable()
    {
        if (_platform is not null) _platform.ButtonClicked -= OnAlertButtonClicked;
        _platform = null;
    }

    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(Key.Escape)) NativeAlert.Show(Title, Message, PositiveButton, NegativeButton);
    }

    public void OnAlertButtonClicked(string button)
    {
        if (button == NegativeButton) return;
        World.Quit();
    }
}
