using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Engine.UI;

namespace Clash.Engine.Ads;

/// <summary>
/// The full-window picture of a test ad: it says plainly that no real ad is shown, counts down, and ends as
/// finished when the count reaches zero or as skipped when closed before. Its caller hears the outcome once.
/// </summary>
public sealed class TestAdPanel : Component
{
    public const string Headline = "TEST AD - no real ad is shown";
    public const string SkipLabel = "SKIP AD";
    /// <summary>Above every screen and popup.</summary>
    public const int SortOrder = 32000;

    private Action<AdOutcome>? _done;
    private float _endsAt;
    private UiText? _countdown;

    public string Service { get; private set; } = "";
    public string Kind { get; private set; } = "";
    public UiButton? CloseButton { get; private set; }
    public bool HasEnded => _done is null;

    /// <summary>Seconds until the ad counts as watched; 0 once it does.</summary>
    public float SecondsLeft => MathF.Max(0f, _endsAt - World.Clock.UnscaledTime);

    /// <summary>Opens a panel in <paramref name="world"/> that runs for <paramref name="seconds"/> of real time.</summary>
    public static TestAdPanel Open(World world, string service, string kind, float seconds, Action<AdOutcome> done)
    {
        using var _ = world.Enter();
        var canvas = UiBuild.Canvas("TestAd", SortOrder, world);
        var o = canvas.SceneObject;
        var panel = new TestAdPanel { Service = service, Kind = kind, _done = done, _endsAt = world.Clock.UnscaledTime + MathF.Max(0f, seconds) };
        var back = UiBuild.Stretched(o, "Backdrop");
        back.AddComponent<UiImage>().color = new Color(0.06f, 0.07f, 0.1f, 0.97f);
        Label(o, "Headline", 110, Headline, 40, new Color(0.95f, 0.7f, 0.2f));
        Label(o, "Service", 40, $"{service} test service - {kind} ad", 24, Color.White);
        panel._countdown = Label(o, "Countdown", -30, "", 28, Color.White);
        var button = UiBuild.Child(o, "Close", new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(260, 56));
        button.AddComponent<UiImage>().color = new Color(0.75f, 0.22f, 0.17f);
        panel.CloseButton = button.AddComponent<UiButton>();
        var label = UiBuild.Stretched(button, "Label").AddComponent<UiText>();
        label.text = SkipLabel;
        label.fontSize = 24;
        o.AddComponent(panel);
        o.SurviveSceneLoads();
        panel.CloseButton.onClick.AddListener(panel.Close);
        Log.Info($"TEST AD shown: {service} {kind} ad (a local test ad; no real ad is shown)");
        return panel;
    }

    private static UiText Label(SceneObject parent, string name, float y, string text, float size, Color color)
    {
        var t = UiBuild.Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(1100, 56)).AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        return t;
    }

    /// <summary>Closes the ad: watched when the countdown is over, skipped before.</summary>
    public void Close() => End(SecondsLeft <= 0f ? AdOutcome.Finished : AdOutcome.Skipped);

    protected override void OnFrame()
    {
        var left = SecondsLeft;
        if (_countdown.IsAlive()) _countdown!.Text = $"Ad ends in {MathF.Ceiling(left):0}";
        if (left <= 0f) End(AdOutcome.Finished);
    }

    // Torn down before its end (the program stopping): the ad was not watched.
    protected override void OnDestroy() => End(AdOutcome.Skipped, destroy: false);

    private void End(AdOutcome outcome, bool destroy = true)
    {
        var done = _done;
        if (done is null) return;
        _done = null;
        Log.Info($"TEST AD ended: {Service} {Kind} ad, {outcome}");
        if (destroy) Destroy(SceneObject);
        done(outcome);
    }
}
