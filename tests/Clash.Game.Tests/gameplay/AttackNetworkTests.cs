/*
 * Runs a server and one client as two arenas in a match, and drives the attack purely through the
 * client's mouse state. The test waits for each change to appear on both the server's fighter and
 * the client's copy before going on. Launches are gathered on the host alone, frame by frame, to
 * be counted after the release.
 */
using Clash.Engine.Content;
using Clash.Engine.Input;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>The owning client's attack over loopback: held input asks the server, releasing it stops the attack.</summary>
public class AttackNetworkTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;

    public AttackNetworkTests(GameContentFixture content) { _lib = content.Library; }

    [Fact]
    public void A_held_button_on_the_owner_attacks_on_the_server_and_releasing_it_stops_after_the_move()
    {
        using var host = new FightArena(_lib, "host", admitPlayers: true, frameSeconds: 0.005f);
        using var client = new FightArena(_lib, "client", frameSeconds: 0.005f);
        using var match = new Match(host.Peer, client.Peer);
        var input = client.Peer.Input;
        // Set before the server starts and far longer than the run, so the invincibility awaited
        // below as the sign of a finished spawn cannot lapse unseen.
        host.Tuning.invincibleDuration = 1000f;
        host.Peer.StartServer();
        match.Join(client.Peer);
        var launched = new HashSet<DamageEntity>();
        // Collected each frame into a set, since a damage object may be gone by a later check and
        // one that lives on must count once.
        match.EachFrame(() => launched.UnionWith(host.Damages()));
        CharacterEntity? mine = null, onServer = null;
        match.RunUntil(() => (mine = client.Peer.Own) is { isInvincible: true }
            && (onServer = host.Peer.First<CharacterEntity>()) is not null, "the client's fighter spawned");
        Assert.Equal(-1, mine!.attackingActionId);

        input.MouseHeld.Add(MouseButton.Left);
        match.RunUntil(() => onServer!.attackingActionId >= 0 && mine.attackingActionId >= 0 && mine.isPlayingAttackAnim, "the attack reached the server and back");
        match.RunUntil(() => launched.Count > 0, "the server launched");
        Assert.All(launched, d => Assert.Equal(onServer!.NetId, d.attackerNetId));

        input.MouseHeld.Clear();
        match.RunUntil(() => onServer!.attackingActionId == -1 && mine.attackingActionId == -1, "the stop reached the server and back");
        match.RunUntil(() => !onServer!.isPlayingAttackAnim && !mine.isPlayingAttackAnim, "the move ended", 400);
        var count = launched.Count;
        // 300 frames of 0.005 seconds give 1.5 seconds in which a further launch would show.
        match.Step(300);
        Assert.Equal(count, launched.Count);
        Assert.False(onServer!.isPlayingAttackAnim);
    }
}
