namespace Clash.Game.UI;

/// <summary>The platform's native two-button alert. Only the Android build has one.</summary>
public interface INativeAlertPlatform
{
    bool IsAndroid { get; }
    void ShowAlert(string title, string message, string positiveButton, string negativeButton);
    /// <summary>Raised with the pressed button's text.</summary>
    event Action<string>? ButtonClicked;
}
