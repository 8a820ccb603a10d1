namespace Clash.Game.Store;

/// <summary>Hands the player's tracking choice to the ad services. Analytics reads the stored choice itself.</summary>
public static class TrackingConsent
{
    /// <summary>Applies the stored opt-out (<see cref="PrivacyPolicy.OptOutToggle"/>).</summary>
    public static void ApplyStored() => Apply(PrivacyPolicy.OptOutToggle == 0);

    public static void Apply(bool consent)
    {
        var adwyn = AdServices.Adwyn;
        var lumora = AdServices.Lumora;
        if (consent)
        {
            adwyn.RestrictDataCollection(false);
            lumora.SetUserConsent("true");
            return;
        }
        adwyn.RestrictDataCollection(true);
        adwyn.SetBehaviouralDataConsent(false);
        lumora.SetUserConsent("false");
        lumora.SetAgeRestrictedUser("true");
    }
}
