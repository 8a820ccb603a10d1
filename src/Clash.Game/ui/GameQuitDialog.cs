using Clash.Engine.Core;
using Clash.Engine.Input;

namespace Clash.Game.UI;

/// <summary>The platform's native two-button alert. Only the Android build has one.</summary>
public interface INativeAlertPlatform
{
    bool IsAndroid { get; }
    void ShowAlert(string title, string message, string positiveButton, string negativeButton);
    /// <summary>Raised with the pressed button's text.</summary>
    event Action<string>? ButtonClicked;
}

/// <summary>The native alert of the running world: a platform service, none on the desktop.</summary>
public static class NativeAlert
{
    public static INativeAlertPlatform? Platform => World.CurrentOrNull?.GetService<INativeAlertPlatform>();

    /// <summary>Shows the alert on Android; does nothing elsewhere.</summary>
    public static bool Show(string title, string message, string positiveButton, string negativeButton)
    {
        var platform = Platform;
        if (platform is null || !platform.IsAndroid) return false;
        platform.ShowAlert(title, message, positiveButton, negativeButton);
        return true;
    }
}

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
