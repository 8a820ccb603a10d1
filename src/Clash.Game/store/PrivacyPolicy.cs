/*
 * Keeps the player's policy and tracking choices in stored settings and drives the panels that ask
 * for them. OnEnable wires the widgets; OnStart then sets the opening panels, schedules the start
 * policy panel if it was not accepted yet, and hands the stored tracking choice to
 * TrackingConsent. A change of the opt-out toggle is stored first and then applied from the stored
 * value, so settings, services and toggle follow one source. The choices are static properties,
 * which lets TrackingConsent read the opt-out without a live screen.
 */
using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Engine.UI;
using Clash.Game.Network;

namespace Clash.Game.Store;

/// <summary>
/// The consent screen: the first-start policy panel (shown until accepted), the privacy screen with the tracking
/// opt-out and the policy links, and its small banner. The player's opt-out is stored at once and applied to
/// the services at every start.
/// </summary>
public sealed class PrivacyPolicy : Component
{
    /// <summary>
    /// These keys name values already saved on players' devices. A renamed key reads as its
    /// default: the start policy is asked for again and tracking goes back to restricted.
    /// </summary>
    public const string KeyAgreedStartPolicy = "AGREED_START_POLICY";
    public const string KeyAgreedPolicy = "AGREED_POLICY";
    public const string KeyOptOutToggle = "OPT_OUT_TOGGLE";
    /// <summary>
    /// Seconds between OnStart and the start policy panel appearing.
    /// </summary>
    public const float StartPolicyDelay = 0.2f;

    public SceneObject? _mainText;
    public SceneObject? _policyLinks;
    public SceneObject? _UI;
    public SceneObject? _UIBanner;
    public SceneObject? _startPolicy;
    public SceneObject? _startPolicyArrowA;
    public SceneObject? _startPolicyArrowB;
    public UiToggle? _startPolicyToggle;
    public UiButton? _acceptStartPolicyButton;
    public UiToggle? _optOutToggle;
    public UiCanvasGroup? _acceptStartPolicyButtonCanvasGroup;

    // The other buttons of the screen, bound when it is enabled.
    public UiButton? buttonQuit;
    public UiButton? buttonOpenPolicy;
    public UiButton? buttonClosePolicy;
    public UiButton? buttonShowLinks;
    public UiButton? buttonCloseBanner;
    public UiButton? buttonReadPolicy;
    public UiButton? buttonAdwynPrivacy;
    public UiButton? buttonVantorAdsPrivacy;
    public UiButton? buttonLumoraPrivacy;
    public UiButton? buttonTamselPrivacy;
    public UiButton? buttonPelgrinPrivacy;
    public UiButton? buttonGooglePrivacy;
    public UiButton? buttonOwnPrivacy;

    // The addresses the link buttons open.
    public string adwynPrivacyUrl = "";
    public string vantorAdsPrivacyUrl = "";
    public string lumoraPrivacyUrl = "";
    public string tamselPrivacyUrl = "";
    public string pelgrinOptOutUrl = "";
    public string googlePrivacyUrl = "";
    public string ownPrivacyUrl = "";
    /// <summary>The scene <see cref="AgreePolicy"/> goes to.</summary>
    public string agreeScene = "Game";

    private static readonly PerWorld<PrivacyPolicy> InstanceSlot = new();

    /// <summary>The consent screen that started last.</summary>
    public static PrivacyPolicy? Instance => InstanceSlot.Value.OrNull();

    /// <summary>
    /// 0 until accepted, then 1. Each read goes to the stored settings, so there is no cached copy
    /// to keep in step.
    /// </summary>
    public static int AgreedStartPolicy { get => StoredSettings.GetInt(KeyAgreedStartPolicy, 0); set => Store(KeyAgreedStartPolicy, value); }
    public static int AgreedPolicy { get => StoredSettings.GetInt(KeyAgreedPolicy, 0); set => Store(KeyAgreedPolicy, value); }
    /// <summary>1 tracking restricted, 0 allowed. Until the player chooses, tracking stays restricted.</summary>
    public static int OptOutToggle { get => StoredSettings.GetInt(KeyOptOutToggle, 1); set => Store(KeyOptOutToggle, value); }

    // A choice the player made must survive a crash right after it.
    private static void Store(string key, int value)
    {
        StoredSettings.SetInt(key, value);
        StoredSettings.Save();
    }

    /// <summary>
    /// Listeners are removed before they are added, so enabling the screen again does not make one
    /// toggle change run its handler twice.
    /// </summary>
    protected override void OnEnable()
    {
        _acceptStartPolicyButton.Bind(OnClickAcceptStartPolicy);
        buttonQuit.Bind(OnButtonOptOutQuit);
        buttonOpenPolicy.Bind(ActivatePolicyGUI);
        buttonClosePolicy.Bind(ClosePolicyGUI);
        buttonShowLinks.Bind(ShowPolicyLinks);
        buttonCloseBanner.Bind(ClosePolicyBannerGUI);
        buttonAdwynPrivacy.Bind(ButtonAdwynPrivacyPolicy);
        buttonVantorAdsPrivacy.Bind(ButtonVantorAdsPrivacyPolicy);
        buttonLumoraPrivacy.Bind(ButtonLumoraPrivacyPolicy);
        buttonTamselPrivacy.Bind(ButtonTamselPrivacyPolicy);
        buttonPelgrinPrivacy.Bind(ButtonPelgrinPrivacyPolicy);
        buttonGooglePrivacy.Bind(ButtonGooglePrivacyPolicy);
        // Both this button and buttonReadPolicy open ownPrivacyUrl.
        buttonOwnPrivacy.Bind(OnButtonLinks);
        buttonReadPolicy.Bind(OnButtonLinks);
        if (_startPolicyToggle.IsAlive())
        {
            _startPolicyToggle!.onValueChanged.RemoveListener(OnStartToggleChanged);
            _startPolicyToggle.onValueChanged.AddListener(OnStartToggleChanged);
        }
        if (_optOutToggle.IsAlive())
        {
            _optOutToggle!.onValueChanged.RemoveListener(OnOptOutToggleChanged);
            _optOutToggle.onValueChanged.AddListener(OnOptOutToggleChanged);
        }
    }

    private void OnStartToggleChanged(bool _) => UpdateStartPolicyUI();
    private void OnOptOutToggleChanged(bool _) => OnToggleTrackingOptOut();

    /// <summary>
    /// The start panel is hidden here even when it is due; ShowStartPolicy turns it on after the
    /// delay. From level 4 on the banner is hidden, while below that it keeps the state the scene
    /// gave it.
    /// </summary>
    protected override void OnStart()
    {
        InstanceSlot.Value = this;
        _startPolicy.OrNull()?.SetActive(false);
        _UI.OrNull()?.SetActive(false);
        _mainText.OrNull()?.SetActive(true);
        _policyLinks.OrNull()?.SetActive(false);
        if (GameGlobals.Level >= 4) _UIBanner.OrNull()?.SetActive(false);
        if (AgreedStartPolicy == 0) Invoke(ShowStartPolicy, StartPolicyDelay);
        // The stored choice, not a forced opt-out: what the player chose lasts.
        ApplyOptOutToggle();
    }

    public const string StartPolicyShownLine = "Privacy: the start policy panel is shown";
    public const string StartPolicyAcceptedLine = "Privacy: the start policy was accepted";

    /// <summary>
    /// Refreshing the widgets right after showing the panel makes the arrows and the accept button
    /// match the toggle before the player first touches it.
    /// </summary>
    private void ShowStartPolicy()
    {
        Log.Info(StartPolicyShownLine);
        _startPolicy.OrNull()?.SetActive(true);
        UpdateStartPolicyUI();
    }

    public void OnClickAcceptStartPolicy()
    {
        // The button is locked until the toggle is on; a click that still gets through accepts nothing.
        if (_startPolicyToggle.IsAlive() && !_startPolicyToggle!.IsOn) return;
        // Stored before the panel closes, so the next OnStart reads 1 and no longer schedules the
        // panel.
        AgreedStartPolicy = 1;
        Log.Info(StartPolicyAcceptedLine);
        AnalyticsIntegration.LogEvent("OnClickAcceptStartPolicy");
        _startPolicy.OrNull()?.SetActive(false);
    }

    /// <summary>
    /// Derives the arrows and the accept button from the toggle alone. Off: arrow A shows, the
    /// button is locked and drawn at 0.3 opacity. On: arrow B shows, the button can be pressed and
    /// is fully opaque.
    /// </summary>
    public void UpdateStartPolicyUI()
    {
        var on = _startPolicyToggle.IsAlive() && _startPolicyToggle!.IsOn;
        _startPolicyArrowA.OrNull()?.SetActive(!on);
        _startPolicyArrowB.OrNull()?.SetActive(on);
        if (_acceptStartPolicyButton.IsAlive()) _acceptStartPolicyButton!.interactable = on;
        if (_acceptStartPolicyButtonCanvasGroup.IsAlive()) _acceptStartPolicyButtonCanvasGroup!.alpha = on ? 1f : 0.3f;
    }

    /// <summary>
    /// Turning the toggle on stores 1, which ApplyOptOutToggle reads back and passes on as
    /// Apply(false), meaning no consent.
    /// </summary>
    public void OnToggleTrackingOptOut()
    {
        OptOutToggle = _optOutToggle.IsAlive() && _optOutToggle!.IsOn ? 1 : 0;
        ApplyOptOutToggle();
    }

    /// <summary>
    /// The stored number is an opt-out while TrackingConsent takes a consent, so the meaning flips
    /// here. Only 0 allows tracking; a fresh install reads the default 1, restricts the services
    /// and shows the toggle on. The toggle is set without notifying, because a notification would
    /// run OnToggleTrackingOptOut, which stores the value and calls this method again.
    /// </summary>
    private void ApplyOptOutToggle()
    {
        if (OptOutToggle == 0)
        {
            _optOutToggle.OrNull()?.SetIsOnWithoutNotify(false);
            TrackingConsent.Apply(true);
        }
        else
        {
            TrackingConsent.Apply(false);
            _optOutToggle.OrNull()?.SetIsOnWithoutNotify(true);
        }
    }

    /// <summary>
    /// The acceptance is saved before the scene change is requested, so it does not depend on this
    /// screen outliving the load.
    /// </summary>
    public void AgreePolicy()
    {
        AgreedPolicy = 1;
        World.LoadScene(agreeScene);
    }

    /// <summary>
    /// Clears only this flag; the start policy acceptance and the tracking choice stay as stored.
    /// </summary>
    public static void AgreePolicyReset() => AgreedPolicy = 0;

    /// <summary>
    /// Stores no choice: it logs the event and quits, so a start policy that was not accepted is
    /// asked for again at the next start.
    /// </summary>
    public void OnButtonOptOutQuit()
    {
        AnalyticsIntegration.LogEvent("OnButtonOptOutQuit");
        World.Quit();
    }

    /// <summary>
    /// Switches on this component's own object as well as the panel, and goes back to the main text
    /// in case the links were showing when the screen was last closed.
    /// </summary>
    public void ActivatePolicyGUI()
    {
        SceneObject.SetActive(true);
        _UI.OrNull()?.SetActive(true);
        _mainText.OrNull()?.SetActive(true);
        _policyLinks.OrNull()?.SetActive(false);
        _UIBanner.OrNull()?.SetActive(false);
        AnalyticsIntegration.LogEvent("ActivatePolicyGUI");
    }

    /// <summary>Shows the link buttons in place of the main text.</summary>
    public void ShowPolicyLinks()
    {
        _mainText.OrNull()?.SetActive(false);
        _policyLinks.OrNull()?.SetActive(true);
    }

    /// <summary>
    /// Brings back the banner that ActivatePolicyGUI hid; ClosePolicyBannerGUI dismisses that one
    /// too.
    /// </summary>
    public void ClosePolicyGUI()
    {
        _UI.OrNull()?.SetActive(false);
        _UIBanner.OrNull()?.SetActive(true);
    }

    public void ClosePolicyBannerGUI() => _UIBanner.OrNull()?.SetActive(false);

    public bool IsUIActive() => _UI.IsAlive() && _UI!.ActiveSelf;
    /// <summary>
    /// True while the privacy screen or the start policy panel is switched on. The banner does not
    /// count, and neither does the short delay before the start panel appears.
    /// </summary>
    public bool IsPolicyActive() => IsUIActive() || (_startPolicy.IsAlive() && _startPolicy!.ActiveSelf);

    public void ButtonAdwynPrivacyPolicy() => Links.Open(adwynPrivacyUrl);
    public void ButtonVantorAdsPrivacyPolicy() => Links.Open(vantorAdsPrivacyUrl);
    public void ButtonLumoraPrivacyPolicy() => Links.Open(lumoraPrivacyUrl);
    public void ButtonTamselPrivacyPolicy() => Links.Open(tamselPrivacyUrl);
    /// <summary>
    /// Opens the opt-out address, unlike its neighbours, which open a privacy address.
    /// </summary>
    public void ButtonPelgrinPrivacyPolicy() => Links.Open(pelgrinOptOutUrl);
    public void ButtonGooglePrivacyPolicy() => Links.Open(googlePrivacyUrl);
    public void OnButtonLinks() => Links.Open(ownPrivacyUrl);
}
