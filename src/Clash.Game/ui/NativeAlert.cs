using Clash.Engine.Core;

namespace Clash.Game.UI;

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
