namespace Clash.Desktop.Tests.Support;

/// <summary>Settings folders as an earlier run of the program would have left them.</summary>
public static class PlayerSettings
{
    /// <summary>A player who accepted the privacy policy before: the menu comes without the policy panel.</summary>
    public static void AcceptedPrivacyPolicy(string folder) =>
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"version\": 1, \"values\": {\"AGREED_START_POLICY\": {\"int\": 1}}}");
}
