/*
 * Runs the shipped menu with its consent screen and checks what the player sees, what the ad
 * services are told and what reaches the settings. Start stands for one run of the program: it
 * attaches the settings folder, installs recording services, applies any earlier state, loads the
 * menu and steps once. The tests then click through the real UI and read the recorded calls, the
 * log and the stored values. Some open a second Start on the same folder to prove that a choice
 * outlives the run. Time moves only through Step and Run, so waits are exact.
 */
using Clash.Engine.Core;
using Clash.Engine.Hosting;
using Clash.Engine.Settings;
using Clash.Engine.UI;
using Clash.Game.Network;
using Clash.Game.Store;
using Clash.Game.UI;

namespace Clash.Game.Tests.Store;

/// <summary>The shipped menu's consent screen, on a settings folder of the test's own that later starts read again.</summary>
public sealed class PrivacyPolicyTests : IDisposable
{
    /// <summary>
    /// Seconds per step, so two steps are 0.1 s and four are 0.2 s.
    /// </summary>
    private const float Dt = 0.05f;
    /// <summary>
    /// Belongs to the test and not to a Start, so a second Start in the same test reads what the
    /// first one wrote.
    /// </summary>
    private readonly string _settings = Directory.CreateTempSubdirectory("arena-clash-privacy-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failure.
        try { Directory.Delete(_settings, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// One run of the menu. Dispose it before opening the next one on the same folder, as a real
    /// restart would.
    /// </summary>
    private sealed class Start : IDisposable
    {
        public readonly Peer Peer;
        public readonly List<string> Calls = new();
        public readonly List<string> Opened = new();
        public readonly PrivacyPolicy Policy;

        private sealed class RecordingOpener(List<string> opened) : ILinkOpener
        {
            public bool Open(Uri address) { opened.Add(address.AbsoluteUri); return true; }
        }

        /// <summary>Loads the shipped menu; <paramref name="before"/> runs first, as an earlier run would have left things.</summary>
        public Start(string settings, Action? before = null)
        {
            // The order matters from here on: settings, then services, then the earlier state,
            // then the scene, because the menu reads the first three while it starts.
            Peer = Peer.Alone("privacy", ShippedContent.Load(), Dt);
            Peer.Input.ScreenWidth = 1280;
            Peer.Input.ScreenHeight = 720;
            SettingsStore.Open(settings).Attach(Peer.World);
            AdServices.InstallTestServices(Peer.World, Calls);
            // Links end up in the Opened list, so a click opens no browser.
            Peer.World.SetService<ILinkOpener>(new RecordingOpener(Opened));
            // Runs after the settings are attached, so its writes land in this folder, and before
            // the scene loads, so the menu starts with them.
            before?.Invoke();
            Assert.True(Peer.World.LoadSceneNow("Menu"));
            Peer.Step(); // the starts
            Policy = PrivacyPolicy.Instance!;
            Assert.NotNull(Policy);
        }

        public bool Shown(SceneObject? o) => o!.ActiveInHierarchy;
        public void Dispose() => Peer.Dispose();
    }

    /// <summary>
    /// Reads the file itself and not the values in memory, so it shows only what has been written
    /// out.
    /// </summary>
    private static string Stored(string settings) => File.ReadAllText(Path.Combine(settings, SettingsStore.FileName));

    [Fact]
    public void On_first_start_the_policy_panel_comes_before_the_menu_and_accepting_it_lasts()
    {
        // Stores the opt-out as off; a fresh install would begin with it on, as the next test
        // shows.
        using (var s = new Start(_settings, () => PrivacyPolicy.OptOutToggle = 0))
        {
            var p = s.Policy;
            // Two steps here and two more below bracket the delay: the panel is still hidden after
            // 0.1 s and visible after 0.2 s.
            s.Peer.Step(2);
            Assert.False(s.Shown(p._startPolicy), "shown 0.1 s after the start");
            s.Peer.Step(2);
            Assert.True(s.Shown(p._startPolicy), "not shown 0.2 s after the start");
            // Locked state: arrow A shows, the button takes no input and is dimmed to 0.3. The
            // toggle below flips all four values.
            Assert.Equal((true, false, false, 0.3f), (s.Shown(p._startPolicyArrowA), s.Shown(p._startPolicyArrowB),
                p._acceptStartPolicyButton!.interactable, p._acceptStartPolicyButtonCanvasGroup!.alpha));

            // The panel covers the menu (its fade in over), and its accept button is locked until the toggle is on.
            s.Peer.Run(1.5f);
            var menu = s.Peer.First<UIMainMenu>()!;
            // The click lands where the LAN button is, but the panel on top takes it, so the
            // dialog stays closed.
            s.Peer.Click(menu.buttonLan!);
            Assert.False(menu.lanNetworkingDialog!.IsVisible());
            // The button is not interactable yet, so the click neither closes the panel nor stores
            // an agreement.
            s.Peer.Click(p._acceptStartPolicyButton);
            Assert.True(s.Shown(p._startPolicy));
            Assert.Equal(0, PrivacyPolicy.AgreedStartPolicy);

            s.Peer.Click(p._startPolicyToggle!);
            Assert.Equal((false, true, true, 1f), (s.Shown(p._startPolicyArrowA), s.Shown(p._startPolicyArrowB),
                p._acceptStartPolicyButton.interactable, p._acceptStartPolicyButtonCanvasGroup.alpha));
            s.Peer.Click(p._acceptStartPolicyButton);
            Assert.False(s.Shown(p._startPolicy));
            Assert.Contains("Analytics event: OnClickAcceptStartPolicy", s.Peer.Log.Texts());
            // This Start is still running, so the agreement was written when it was accepted and
            // not at shutdown.
            Assert.Contains("\"AGREED_START_POLICY\"", Stored(_settings));

            // The same click that failed earlier now reaches the menu, which proves the panel no
            // longer blocks it.
            s.Peer.Click(menu.buttonLan!);
            Assert.True(menu.lanNetworkingDialog!.IsVisible());
        }
        // No earlier state is passed, so the stored agreement alone keeps the panel hidden. One
        // second is well past the 0.2 s at which it would have appeared.
        using (var again = new Start(_settings))
        {
            again.Peer.Run(1f);
            Assert.False(again.Shown(again.Policy._startPolicy));
        }
    }

    [Fact]
    public void The_opt_out_is_stored_at_once_applied_in_order_and_kept_at_the_next_start()
    {
        // Only the agreement is set, leaving the opt-out unset so that its default can be seen.
        using (var s = new Start(_settings, () => PrivacyPolicy.AgreedStartPolicy = 1))
        {
            // A fresh install starts opted out, and every service hears it before anything starts or caches.
            Assert.Equal(new[] { "RestrictDataCollection True", "SetBehaviouralDataConsent False", "SetUserConsent false", "SetAgeRestrictedUser true" },
                s.Calls.Take(4));
            // IndexOf gives -1 for a missing entry, so this proves both that Initialize was called
            // and that it came after the four consent calls.
            Assert.True(s.Calls.IndexOf("Initialize") > 3);
            var p = s.Policy;
            s.Peer.Run(1.5f); // the menu's fade in is over
            s.Peer.Click(p.buttonOpenPolicy!);
            Assert.True(p.IsUIActive());
            Assert.False(s.Shown(p._UIBanner));
            Assert.True(p._optOutToggle!.IsOn);

            // Cleared so that the next check sees the calls of this one click.
            s.Calls.Clear();
            s.Peer.Click(p._optOutToggle);
            // Opting back in makes two calls where opting out makes four: behavioural consent and
            // the age flag are not sent again.
            Assert.Equal(new[] { "RestrictDataCollection False", "SetUserConsent true" }, s.Calls);
            Assert.Equal(0, PrivacyPolicy.OptOutToggle);
            // Nothing is waiting to be saved, so the click itself wrote the choice out.
            Assert.False(StoredSettings.Store.IsDirty);

            s.Calls.Clear();
            s.Peer.Click(p._optOutToggle);
            Assert.Equal(new[] { "RestrictDataCollection True", "SetBehaviouralDataConsent False", "SetUserConsent false", "SetAgeRestrictedUser true" }, s.Calls);
            // Leaves the stored value at 0, the opposite of the fresh-install state, so the second
            // start cannot pass on the default.
            s.Peer.Click(p._optOutToggle);
            Assert.Equal(0, PrivacyPolicy.OptOutToggle);

            s.Peer.Click(p.buttonClosePolicy!);
            Assert.False(p.IsUIActive());
            Assert.True(s.Shown(p._UIBanner));
        }
        using (var again = new Start(_settings))
        {
            // The stored choice is sent first at this start too, in the same order as after the
            // click.
            Assert.Equal(new[] { "RestrictDataCollection False", "SetUserConsent true" }, again.Calls.Take(2));
            Assert.False(again.Policy._optOutToggle!.IsOn);
            Assert.Equal(0, PrivacyPolicy.OptOutToggle);
        }
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void The_banner_is_hidden_at_start_from_level_4(int level, bool shown)
    {
        // The level is stored before the menu loads because the banner's state is checked right
        // after the start.
        using var s = new Start(_settings, () => { PrivacyPolicy.AgreedStartPolicy = 1; GameGlobals.Level = level; });
        Assert.Equal(shown, s.Shown(s.Policy._UIBanner));
    }

    [Fact]
    public void The_policy_links_open_their_addresses_through_the_opener()
    {
        using var s = new Start(_settings, () => PrivacyPolicy.AgreedStartPolicy = 1);
        var p = s.Policy;
        s.Peer.Run(1.5f); // the menu's fade in is over
        s.Peer.Click(p.buttonOpenPolicy!);
        // The links and the main text take turns: showing one hides the other.
        Assert.False(s.Shown(p._policyLinks));
        s.Peer.Click(p.buttonShowLinks!);
        Assert.True(s.Shown(p._policyLinks));
        Assert.False(s.Shown(p._mainText));
        s.Peer.Click(p.buttonOwnPrivacy!);
        s.Peer.Click(p.buttonPelgrinPrivacy!);
        // Opened holds AbsoluteUri values, so the configured addresses must already be in that
        // normalised form to match, for example with a slash after a bare host.
        Assert.Equal(new[] { p.ownPrivacyUrl, p.pelgrinOptOutUrl }, s.Opened);
        Assert.All(s.Opened, a => Assert.StartsWith("https://", a));
    }

    [Fact]
    public void Quitting_from_the_start_panel_logs_its_event_first()
    {
        using var s = new Start(_settings, () => PrivacyPolicy.OptOutToggle = 0);
        s.Peer.Run(0.5f);
        s.Peer.Click(s.Policy.buttonQuit!);
        // Quitting only raises a request on the world, so the log can still be read afterwards.
        Assert.True(s.Peer.World.QuitRequested);
        Assert.Contains("Analytics event: OnButtonOptOutQuit", s.Peer.Log.Texts());
    }

    [Fact]
    public void Agreeing_stores_the_agreement_and_loads_the_scene_and_a_reset_clears_it()
    {
        using var s = new Start(_settings, () => PrivacyPolicy.AgreedStartPolicy = 1);
        s.Policy.AgreePolicy();
        Assert.Equal(1, PrivacyPolicy.AgreedPolicy);
        // The load is requested but has not happened yet, as no step has run since the call.
        Assert.True(s.Peer.World.SceneLoadPending);
        PrivacyPolicy.AgreePolicyReset();
        Assert.Equal(0, PrivacyPolicy.AgreedPolicy);
    }

    [Fact]
    public void The_options_panel_opens_the_privacy_screen_in_the_menu_and_cannot_in_a_match()
    {
        using (var s = new Start(_settings, () => PrivacyPolicy.AgreedStartPolicy = 1))
        {
            s.Peer.Run(1.5f); // the menu's fade in is over
            // The options panel is closed at this point, so the search has to include inactive
            // objects.
            var options = s.Peer.World.FindAll<UIOptions>(includeInactive: true).Single();
            s.Peer.Click(s.Peer.World.FindAll<UiButton>().Single(b => b.SceneObject.Name == "OptionsButton"));
            Assert.True(options.IsVisible());
            var privacy = options.SceneObject.GetComponentInChildren<UIOpenPrivacy>()!;
            Assert.Equal("TRACKING AND POLICIES", privacy.button!.GetComponentInChildren<UiText>()!.text);
            s.Peer.Click(privacy.button);
            Assert.False(options.IsVisible());
            Assert.True(s.Policy.IsUIActive());
            Assert.True(s.Policy._optOutToggle!.SceneObject.ActiveInHierarchy);
        }
        // A separate world with the Arena scene, where the same options panel comes from the
        // gameplay UI template.
        using var match = ShippedContent.Peer("privacy-match", "Arena");
        var hudOptions = match.In(() => match.Template("UI/Gameplay").Instantiate().GetComponentInChildren<UIOptions>(includeInactive: true)!);
        match.In(() => hudOptions.Show());
        match.Step(2);
        // The button is still present in a match; it is only made unusable.
        Assert.False(hudOptions.SceneObject.GetComponentInChildren<UIOpenPrivacy>()!.button!.interactable);
    }
}
