/*
 * Plays a host and a client in the shipped arena and checks which poses of the client's fighter
 * the host accepts. Each test builds an ArenaMatch, moves the fighter by held keys or by writing
 * its position in the client's world, and runs both peers. The outcome is read from three places:
 * the refusal lines in the host's log, the "The server put" lines in the client's log, and the
 * fighter's position on each side. Waits come before the checks because a pose needs some frames
 * to cross the link.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Networking;
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Network;

/// <summary>The server's check of the poses a client sends for its own fighter, in the shipped arena.</summary>
public class OwnerPoseCheckTests
{
    private sealed class ArenaMatch : IDisposable
    {
        public readonly Match Match = new(ShippedContent.Peer("host"), ShippedContent.Peer("client"));
        public Peer Host => Match.Host;
        public Peer Client => Match.Client;

        public ArenaMatch()
        {
            var port = Peer.FreePort();
            Host.Launch("--host", "--port", port.ToString(), "--name", "Hosta");
            Client.Launch("--connect", $"127.0.0.1:{port}", "--name", "Clyde");
            // The fighter must be alive on its owner and active on the host, not merely listed,
            // before a test may move it.
            Match.RunUntil(() => Host.Fighters().Count == 2 && Client.Own is { IsDead: false } && OnHost.SceneObject.ActiveSelf,
                "the client's fighter is up on both peers");
            Match.Run(1f); // past the quiet moment after the spawn
        }

        public CharacterEntity Own => Client.Own!;
        public CharacterEntity OnHost => Host.Fighter("Clyde");
        /// <summary>
        /// Each peer has its own copy of the fighter in its own world, so the position is read
        /// inside that peer's world. OwnAt and HostSees may differ while a pose is under way.
        /// </summary>
        public Vector3 OwnAt => Client.In(() => Own.Transform.Position);
        public Vector3 HostSees => Host.In(() => OnHost.Transform.Position);
        public IEnumerable<string> Refusals => Host.Log.Texts().Where(t => t.Contains("refused", StringComparison.Ordinal));

        public void Hold(params Key[] keys)
        {
            // Clearing first makes the given keys replace those held before, so a call without
            // keys lets go of everything.
            Client.Input.Held.Clear();
            foreach (var k in keys) Client.Input.Press(k);
        }

        public void Dispose() => Match.Dispose();
    }

    [Fact]
    public void A_player_running_jumping_and_turning_on_a_normal_link_is_never_corrected()
    {
        using var arena = new ArenaMatch();
        // Eight key sets of 1.5 s each give twelve seconds of play, with sharp turns and three
        // jumps among them, so a limit set too tight for honest movement shows up as a refusal.
        Key[][] moves = [[Key.W], [Key.W, Key.D], [Key.D, Key.Space], [Key.S], [Key.A, Key.Space], [Key.S, Key.A], [Key.W, Key.Space], [Key.D]];
        foreach (var keys in moves)
        {
            arena.Hold(keys);
            arena.Match.Run(1.5f);
        }
        arena.Hold();
        // A second at rest lets the last poses arrive, so the distance check below doesn't measure
        // the delay of the link.
        arena.Match.Run(1f);
        Assert.Empty(arena.Refusals);
        Assert.DoesNotContain(arena.Client.Log.Texts(), t => t.StartsWith("The server put", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(arena.OwnAt, arena.HostSees) < 0.5f, $"the host sees {arena.HostSees}, the client is at {arena.OwnAt}");
    }

    private static readonly Vector3 BesideThePool = new(-14f + 2.9f, 0f, 14f);

    /// <summary>The server places the fighter beside the west pool, as a spawn would, and the quiet moment passes.</summary>
    private static void PlaceBesideThePool(ArenaMatch arena)
    {
        arena.Host.In(() =>
        {
            arena.OnHost.TempTransform.Position = BesideThePool;
            // The pose sync is told of the server's own move, and the spawn call then gives the
            // owner the same place. Both peers must start from this spot, or the owner's next pose
            // would come from its old one.
            arena.OnHost.GetComponent<TransformSync>()!.MovedByServer();
            arena.OnHost.CallTargetSpawn(BesideThePool);
        });
        arena.Match.RunUntil(() => Vector3.Distance(arena.OwnAt, BesideThePool) < 0.5f, "the owner stands beside the pool");
        // The wait has to follow the owner's arrival: a pose sent during the quiet moment would
        // not test the ordinary check.
        arena.Match.Run(1.5f);
    }

    [Fact]
    public void Lava_sending_the_fighter_back_to_the_middle_on_its_owners_side_is_no_refused_jump()
    {
        using var arena = new ArenaMatch();
        PlaceBesideThePool(arena);
        arena.Client.In(() => arena.Own.Transform.Position = new Vector3(-14f, 0f, 14f)); // a step onto the lava
        // The client's own game sends the fighter from the lava to the middle, nearly 20 units in
        // one go. The host must accept that as a send-back, though a jump of such length elsewhere
        // is refused.
        arena.Match.RunUntil(() => Vector3.Distance(arena.HostSees, Vector3.Zero) < 1.5f, "the host sees the fighter back in the middle");
        Assert.Empty(arena.Refusals);
    }

    [Fact]
    public void A_pose_sent_before_the_owner_heard_it_was_placed_beside_the_pool_is_no_lava_send_back()
    {
        using var arena = new ArenaMatch();
        // The owner sends a pose where it stands; the server places it beside the pool before that pose arrives.
        var stood = arena.OwnAt;
        arena.Client.In(() => arena.Own.Transform.Position = stood + new Vector3(0.05f, 0f, 0f));
        // Only the client runs here, so its pose leaves while the host has yet to handle it.
        // Running the whole match would deliver the pose before the placement and lose the case.
        arena.Client.Run(0.25f);
        PlaceBesideThePool(arena);
        Assert.Empty(arena.Refusals);
        Assert.True(Vector3.Distance(arena.HostSees, BesideThePool) < 0.5f, $"the host sees {arena.HostSees}, not the fighter beside the pool");
    }

    [Fact]
    public void A_jump_from_beside_the_pool_to_anywhere_but_the_middle_is_refused()
    {
        using var arena = new ArenaMatch();
        PlaceBesideThePool(arena);
        // The start is the same as in the lava test and only the target differs, about 28 units
        // away and far from the middle, so being near the pool alone excuses no jump.
        arena.Client.In(() => arena.Own.Transform.Position = new Vector3(15f, 0f, 3f));
        arena.Match.RunUntil(() => arena.Refusals.Any(), "the jump was refused");
        Assert.Contains(arena.Refusals, t => t.Contains("refused (ran ", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(arena.HostSees, BesideThePool) < 0.5f, $"the host moved the fighter to {arena.HostSees}");
    }

    /// <summary>
    /// Each row holds a label for the test's name, the pose as x, y and z, and the reason the host
    /// must log. The row at the float limit is still finite, but squaring 3e38 overflows to
    /// infinity, so distance sums on it can't be relied on.
    /// </summary>
    public static TheoryData<string, float, float, float, string> BadPoses => new()
    {
        { "far away", 1e7f, 50f, 1e7f, "outside the arena" },
        { "at the float limit", 3e38f, 3e38f, -3e38f, "outside the arena" },
        { "below the floor", 2f, -3f, 2f, "under the arena" },
        { "inside the pillar", 0f, 0.5f, 12f, "inside solid geometry" },
        { "inside a crate", -8f, 0f, 6f, "inside solid geometry" },
        { "high in the air", 2f, 40f, 2f, "above the arena" },
    };

    [Theory]
    [MemberData(nameof(BadPoses))]
    public void An_impossible_pose_is_refused_the_owner_is_put_back_and_others_never_see_it(string _, float x, float y, float z, string reason)
    {
        using var arena = new ArenaMatch();
        var before = arena.HostSees;
        arena.Client.In(() => arena.Own.Transform.Position = new Vector3(x, y, z));
        arena.Match.RunUntil(() => arena.Client.Log.Texts().Any(t => t.StartsWith("The server put", StringComparison.Ordinal)), "the owner was put back");
        // The extra half second lets later poses arrive, so the checks below also catch a fighter
        // that jumps away again after being put back.
        arena.Match.Run(0.5f);
        Assert.Contains(arena.Refusals, t => t.Contains($"refused ({reason})", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(before, arena.HostSees) < 1f, $"the host moved the fighter from {before} to {arena.HostSees}");
        Assert.True(Vector3.Distance(before, arena.OwnAt) < 1f, $"the owner stands at {arena.OwnAt}, not back at {before}");
        // One refused pose costs the client only its position: it stays in the match with its
        // fighter.
        Assert.Equal(2, arena.Host.Fighters().Count);
    }

    [Fact]
    public void A_jump_across_the_arena_in_one_step_is_refused_and_a_client_that_keeps_at_it_is_kicked()
    {
        using var arena = new ArenaMatch();
        var before = arena.HostSees;
        // The target lies on the other side of the arena from wherever the fighter spawned, so the
        // jump is at least 15 units: from x = 4 it goes to x = -15.
        var across = new Vector3(before.X > 0 ? -15f : 15f, 0f, before.X > 0 ? -3f : 3f);
        arena.Client.In(() => arena.Own.Transform.Position = across);
        arena.Match.RunUntil(() => arena.Refusals.Any(), "the jump was refused");
        Assert.Contains(arena.Refusals, t => t.Contains("ran ", StringComparison.Ordinal) && t.Contains("were possible", StringComparison.Ordinal));

        // A hacked client that places itself there every frame is dropped, and cannot come straight back.
        arena.Match.EachFrame(() => { if (arena.Client.Own is { } own) arena.Client.In(() => own.Transform.Position = across); });
        arena.Match.RunUntil(() => arena.Host.Log.Texts().Any(t => t.StartsWith("Kicking connection 1 (127.0.0.1:", StringComparison.Ordinal)), "the client was kicked");
        arena.Match.RunUntil(() => arena.Host.Fighters().Count == 1, "its fighter is gone");
        Assert.Contains(arena.Host.Log.Texts(), t => t.Contains("refused again (ran ", StringComparison.Ordinal));
    }
}
