/*
 * Checks the behaviour shared by screens (showing, hiding, the choice of root), a few small scene
 * helpers and the full-screen black fade. Each test builds its objects in a ScreenFixture,
 * advances it by frames or by game time, and reads back active flags, texts, transforms or alpha.
 * The fade tests create their overlay with Fade and count frames with FramesUntil, so their
 * numbers depend on the fixture's frame length of 1/60 s.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

public class ScreenBaseTests
{
    /// <summary>
    /// Deactivates the object before adding the screen, so its awake step waits for the first
    /// activation. That lets a test choose whether SetActive or Show causes it.
    /// </summary>
    private static (SceneObject obj, T screen) Inactive<T>(ScreenFixture f, bool hideOnAwake) where T : UIBase, new()
    {
        var o = f.Root.CreateChild("Dialog");
        o.SetActive(false);
        var s = o.Add<T>(x => x.hideOnAwake = hideOnAwake);
        return (o, s);
    }

    [Fact]
    public void Hide_on_awake_hides_at_first_activation_unless_shown_or_hidden_before()
    {
        using var f = new ScreenFixture();
        var (o, s) = Inactive<UIBase>(f, hideOnAwake: true);
        // The activation itself triggers the hide, so the object is inactive again as soon as this
        // call returns.
        o.SetActive(true);
        Assert.False(o.ActiveSelf);
        Assert.False(s.IsVisible());

        var (o2, s2) = Inactive<UIBase>(f, hideOnAwake: true);
        // Here the first activation comes from Show, and the pending hide must not undo it, either
        // at once or in the next frame.
        s2.Show();
        Assert.True(o2.ActiveSelf);
        Assert.True(s2.IsVisible());
        f.Step();
        Assert.True(s2.IsVisible());

        var (_, s3) = Inactive<UIBase>(f, hideOnAwake: false);
        s3.Show();
        s3.Hide();
        Assert.False(s3.IsVisible());
    }

    [Fact]
    public void The_root_defaults_to_the_own_object_and_replaces_a_destroyed_one()
    {
        using var f = new ScreenFixture();
        var panel = f.Root.CreateChild("Panel");
        var other = f.Root.CreateChild("Other");
        var s = panel.AddComponent<UIBase>();
        // With a separate root, hiding switches off that object and leaves the one carrying the
        // screen active.
        s.root = other;
        s.Hide();
        Assert.False(other.ActiveSelf);
        Assert.True(panel.ActiveSelf);

        // After the root is destroyed, the next Hide falls back to the screen's own object and
        // stores it in root, which the Same check reads.
        EngineObject.DestroyImmediate(other);
        s.Hide();
        Assert.Same(panel, s.root);
        Assert.False(panel.ActiveSelf);
        s.Show();
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Is_visible_reads_the_roots_own_flag_under_an_inactive_parent()
    {
        using var f = new ScreenFixture();
        var parent = f.Root.CreateChild("Parent");
        var child = parent.CreateChild("Child");
        var s = parent.AddComponent<UIBase>();
        s.root = child;
        // The child keeps its own active flag while its parent is off, and IsVisible reports that
        // flag, not whether the child is really on screen.
        parent.SetActive(false);
        Assert.True(s.IsVisible());
    }

    [Theory]
    [InlineData("Saved.")]
    [InlineData("")]
    [InlineData("  two  spaces ")]
    public void A_message_dialog_shows_its_message_unchanged(string message)
    {
        using var f = new ScreenFixture();
        var o = f.Root.CreateChild("Message");
        var label = f.Label(o, "Text");
        // The old text makes the empty message case meaningful: the label has to be overwritten
        // with an empty string.
        label.text = "old";
        var d = o.Add<UIMessageDialog>(x => { x.textMessage = label; x.hideOnAwake = true; });
        f.Step();
        Assert.False(d.IsVisible());
        d.Show(message);
        Assert.True(d.IsVisible());
        Assert.Equal(message, label.text);

        // Without a textMessage label the dialog must still open. It is hidden first so that the
        // visible result comes from Show.
        var bare = f.Root.CreateChild("Bare").AddComponent<UIMessageDialog>();
        bare.Hide();
        bare.Show(message);
        Assert.True(bare.IsVisible());
    }

    [Fact]
    public void A_direction_control_mirrors_once_and_turns_toward_the_main_camera()
    {
        using var f = new ScreenFixture();
        var cam = new SceneObject("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var label = new SceneObject("Label");
        label.Transform.Position = new Vector3(5, 0, 0);
        label.AddComponent<UIDirectionControl>();
        f.Step(3);
        Assert.Equal(new Vector3(-1, 1, 1), label.Transform.LocalScale);
        // From (5, 0, 0) to (0, 0, -10) the direction is about (-0.45, 0, -0.89). A dot product
        // above 0.999 allows the label's forward axis to be off by less than 3 degrees.
        var toCamera = Vector3.Normalize(cam.Transform.Position - label.Transform.Position);
        Assert.True(Vector3.Dot(label.Transform.Forward, toCamera) > 0.999f);
    }

    [Fact]
    public void Late_enable_activates_its_target_after_its_delay_of_game_time()
    {
        using var f = new ScreenFixture();
        var target = new SceneObject("Target");
        target.SetActive(false);
        var late = new SceneObject("Late").Add<LateEnableObject>(x => x.ObjectToEnable = target);
        Assert.Equal(0.33f, late.Time);
        // The two runs straddle the default delay: 0.30 s is short of 0.33 s, and the further 0.05
        // s makes 0.35 s.
        f.World.Run(0.30f);
        Assert.False(target.ActiveSelf);
        f.World.Run(0.05f);
        Assert.True(target.ActiveSelf);
        target.SetActive(false);
        f.World.Run(1f);
        Assert.False(target.ActiveSelf); // once per start

        // With no target the delay still runs out within the 0.5 s, and that must not log an
        // error.
        new SceneObject("NoTarget").AddComponent<LateEnableObject>();
        f.World.Run(0.5f);
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
    }
}

public class BlackFadeTests
{
    /// <summary>
    /// Builds a black overlay on its own canvas. Input blocking starts switched off so that a test
    /// can see the fade switch it on; setup sets further fields inside Add, next to the group
    /// assignment.
    /// </summary>
    private static UIBlackFade Fade(Action<UIBlackFade>? setup = null)
    {
        var o = UiBuild.Stretched(UiBuild.Canvas("FadeCanvas", 100).SceneObject, "Black");
        o.AddComponent<UiImage>().color = Color.Black;
        var group = o.AddComponent<UiCanvasGroup>();
        group.blocksInput = false;
        return o.Add<UIBlackFade>(x => { x.blackFade = group; setup?.Invoke(x); });
    }

    /// <summary>
    /// Steps before it checks, so the result includes the frame in which the condition came true
    /// and is at least 1. A condition that stays false fails the test after 1000 frames.
    /// </summary>
    private static int FramesUntil(ScreenFixture f, Func<bool> done)
    {
        for (int n = 1; n <= 1000; n++)
        {
            f.Step();
            if (done()) return n;
        }
        throw new Xunit.Sdk.XunitException("the fade did not finish");
    }

    // Each 1/60 s frame closes speed/60 of the remaining distance until within 0.05 of the end.
    [Theory]
    [InlineData(5f, true, 35)]
    [InlineData(3f, true, 59)]
    [InlineData(5f, false, 35)]
    [InlineData(3f, false, 59)]
    public void A_fade_takes_a_fixed_number_of_frames_at_its_speed(float speed, bool fadeIn, int frames)
    {
        using var f = new ScreenFixture();
        var fade = Fade(x => { x.fadeInSpeed = speed; x.fadeOutSpeed = speed; });
        f.Step();
        int events = 0;
        (fadeIn ? fade.onFadeIn : fade.onFadeOut).AddListener(() => events++);
        if (fadeIn) fade.FadeIn(); else fade.FadeOut();
        var n = FramesUntil(f, () => events > 0);
        // At speed 5 a frame leaves 55/60 of the distance: about 0.052 after 34 frames and 0.048
        // after 35, the first value under 0.05. At speed 3 the factor is 0.95, which gives 0.051
        // after 58 frames and 0.049 after 59.
        Assert.Equal(frames, n);
        // The alpha is exactly 1 or 0, so the last frame jumps over the remaining distance instead
        // of stopping just short of it.
        Assert.Equal(fadeIn ? 1f : 0f, fade.blackFade!.alpha);
        Assert.Equal(fadeIn, fade.blackFade.blocksInput);
        Assert.Equal(fadeIn ? FadeState.FadeInDone : FadeState.FadeOutDone, fade.CurrentFadeState);
        // Further frames after the end must not raise the event again.
        f.Step(5);
        Assert.Equal(1, events);
    }

    [Fact]
    public void Prepare_alone_stays_black_until_asked_and_fade_out_on_start_clears_once()
    {
        using var f = new ScreenFixture();
        var prepared = Fade(x => x.prepareFadeOutOnStart = true);
        var onStart = Fade(x => x.fadeOutOnStart = true);
        int outs = 0;
        onStart.onFadeOut.AddListener(() => outs++);
        // Both overlays are black before any frame has run; only the one with fadeOutOnStart then
        // begins to clear by itself.
        Assert.Equal(1f, prepared.blackFade!.alpha);
        Assert.Equal(1f, onStart.blackFade!.alpha);
        f.Step(120);
        Assert.Equal(1f, prepared.blackFade.alpha);
        Assert.Equal(FadeState.None, prepared.CurrentFadeState);
        Assert.Equal(0f, onStart.blackFade.alpha);
        Assert.Equal(1, outs);
        Assert.Equal(FadeState.FadeOutDone, onStart.CurrentFadeState);
    }

    [Fact]
    public void Fade_in_restarts_from_clear_and_fires_once_at_the_end_of_the_restarted_fade()
    {
        using var f = new ScreenFixture();
        var fade = Fade();
        f.Step();
        int ins = 0;
        fade.onFadeIn.AddListener(() => ins++);
        fade.FadeIn();
        f.Step(10);
        // At the default speed, which finishes in 35 frames, ten frames reach about 0.58; one
        // frame after a restart the alpha is about 0.08.
        var half = fade.blackFade!.alpha;
        Assert.InRange(half, 0.3f, 0.95f);
        fade.FadeIn();
        f.Step();
        Assert.True(fade.blackFade.alpha < half, "a restart begins from clear");
        // One frame of the restarted fade was already spent by the Step above, so 34 of its 35
        // remain.
        Assert.Equal(35 - 1, FramesUntil(f, () => ins > 0));
        Assert.Equal(1, ins);
    }

    [Fact]
    public void A_listener_sees_the_state_before_and_its_opposite_request_is_overridden()
    {
        using var f = new ScreenFixture();
        var fade = Fade();
        f.Step();
        // A placeholder that would fail the check below if the listener never ran.
        FadeState seen = (FadeState)99;
        // The event is raised while the state still reads None, and the end of the fade in then
        // overrides the FadeOut asked for here: the screen stays black and onFadeOut is not
        // raised.
        fade.onFadeIn.AddListener(() => { seen = fade.CurrentFadeState; fade.FadeOut(); });
        int outs = 0;
        fade.onFadeOut.AddListener(() => outs++);
        fade.FadeIn();
        f.Step(200);
        Assert.Equal(FadeState.None, seen);
        Assert.Equal(0, outs);
        Assert.Equal(1f, fade.blackFade!.alpha);
        Assert.False(fade.IsFadingOut);
    }

    [Fact]
    public void At_time_scale_zero_a_fade_does_not_progress()
    {
        using var f = new ScreenFixture();
        var fade = Fade();
        f.Step();
        // Frames go on at scale 0 but game time stands still, so the fade stays pending and
        // resumes once the scale is back at 1.
        f.World.Clock.TimeScale = 0f;
        fade.FadeOut();
        f.Step(100);
        Assert.Equal(1f, fade.blackFade!.alpha);
        Assert.True(fade.IsFadingOut);
        f.World.Clock.TimeScale = 1f;
        f.Step(60);
        Assert.Equal(0f, fade.blackFade.alpha);
    }

    [Fact]
    public void A_black_screen_blocks_clicks_and_a_clear_one_lets_them_through()
    {
        using var f = new ScreenFixture();
        var button = f.Button(f.Root, "Below", 0, 0);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var fade = Fade();
        f.Step();
        // The fresh overlay is already black, yet the click gets through: blocksInput decides
        // this, not the alpha.
        f.Click(button);
        Assert.Equal(1, clicks);
        fade.FadeIn();
        // Both waits are longer than the 35 frames a fade takes at the default speed, so each
        // click comes after the blocking flag has settled.
        f.Step(60);
        f.Click(button);
        Assert.Equal(1, clicks);
        fade.FadeOut();
        f.Step(80);
        f.Click(button);
        Assert.Equal(2, clicks);
    }
}
