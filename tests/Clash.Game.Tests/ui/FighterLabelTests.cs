using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Controls;
using Clash.Game.Gameplay;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

/// <summary>The shipped fighters' overhead panels in a crowd, seen by the host's top-down camera: where panels
/// would cover each other the nearer stays and the covered ones fade, except the player's own panel and its current
/// target's, which always show, above the others.</summary>
public class FighterLabelTests
{
    private static readonly Vector3 Spot = new(0, 0, -3);

    private static (bool covered, bool onTop, float alpha) Seen(Peer p, CharacterEntity c) => p.In(() =>
    {
        var label = c.GetComponentInChildren<FighterLabel>()!;
        return (label.IsCovered, label.IsOnTop, label.GetComponent<UiCanvasGroup>()!.alpha);
    });

    [Fact]
    public void Covered_panels_fade_nearest_first_and_the_player_and_its_target_always_show_on_top()
    {
        var port = Peer.FreePort();
        using var host = ShippedContent.Peer("host");
        host.Launch("--host", "--port", port.ToString(), "--name", "Hosta");
        host.RunUntil(() => host.Own is { hp: > 0 }, "the host's fighter is alive");
        host.Run(0.5f); // past the camera's pick of a mode
        var me = host.Own!;
        host.In(() =>
        {
            // Roaming bots would wander into the picture.
            foreach (var b in World.Current.FindAll<BotEntity>()) host.Net.DestroyNetworked(b.SceneObject);
            if (CameraSwitcher.Mode != CameraSwitcher.TopDown) World.Current.FindFirst<CameraSwitcher>()!.OnButtonSwitchMode();
            me.TempTransform.Position = Spot;
        });
        // The camera looks north from behind and above the player: farther fighters' panels sit higher on screen.
        var behind = host.SpawnFighter(Spot + new Vector3(0.4f, 0, 1.2f), name: "Behind");
        var front = host.SpawnFighter(Spot + new Vector3(-0.3f, 0, -1.2f), name: "Front");
        var apart = host.SpawnFighter(Spot + new Vector3(7, 0, 0), name: "Apart");
        var near = host.SpawnFighter(Spot + new Vector3(-7, 0, -0.6f), name: "Near");
        var far = host.SpawnFighter(Spot + new Vector3(-7, 0, 0.6f), name: "Far");
        // Panels are arranged only where something draws them.
        host.World.Headless = false;
        host.Step(5);

        Assert.Equal((false, true, 1f), Seen(host, me));
        Assert.Equal((true, false, 0.15f), Seen(host, behind));
        Assert.Equal((true, false, 0.15f), Seen(host, front)); // nearer, but over the player's own panel
        Assert.Equal((false, false, 1f), Seen(host, apart));
        Assert.Equal((false, false, 1f), Seen(host, near));
        Assert.Equal((true, false, 0.15f), Seen(host, far));
        Assert.Equal((-9, -10), host.In(() => (me.GetComponentInChildren<UiCanvas>()!.sortOrder, far.GetComponentInChildren<UiCanvas>()!.sortOrder)));

        // The player hits the farther of the two: it is the player's target, shown over the nearer one.
        host.In(() => far.ReceiveDamage(me, 1));
        host.RunUntil(() => host.In(() => me.CurrentTarget) == far, "the hit made the far fighter the player's target");
        host.Step(1);
        Assert.Equal((false, true, 1f), Seen(host, far));
        Assert.Equal((true, false, 0.15f), Seen(host, near));

        // A few seconds without another hit, and it is one of the crowd again.
        host.Run(CharacterEntity.TargetMemory + 0.5f);
        Assert.Null(host.In(() => me.CurrentTarget));
        Assert.Equal((true, false, 0.15f), Seen(host, far));
        Assert.Equal((false, false, 1f), Seen(host, near));
    }
}
