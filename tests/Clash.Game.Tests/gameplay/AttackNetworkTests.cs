using System.Numerics;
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
        using var host = new Arena(_lib, "host", admitPlayers: true);
        using var client = new Arena(_lib, "client");
        var input = new ScriptedInput();
        client.World.Input.Backend = input;
        host.Tuning.invincibleDuration = 1000f;
        host.Server();
        client.Net.networkPort = host.Net.ServerPort;
        using (client.Enter()) Assert.True(client.Net.StartClient());
        var launched = new HashSet<DamageEntity>();
        void Until(Func<bool> cond, string what, int frames = 5000)
        {
            for (int i = 0; i < frames && !cond(); i++)
            {
                host.Step(0.005f); client.Step(0.005f); Thread.Sleep(1);
                foreach (var d in host.Damages()) launched.Add(d);
            }
            Assert.True(cond(), what);
        }
        CharacterEntity? mine = null, onServer = null;
        Until(() => (mine = client.World.FindAll<CharacterEntity>().FirstOrDefault(c => c.IsLocalPlayer)) is { isInvincible: true }
            && (onServer = host.World.FindAll<CharacterEntity>().FirstOrDefault()) is not null, "the client's fighter spawned");
        Assert.Equal(-1, mine!.attackingActionId);

        input.MouseHeld.Add(MouseButton.Left);
        Until(() => onServer!.attackingActionId >= 0 && mine.attackingActionId >= 0 && mine.isPlayingAttackAnim, "the attack reached the server and back");
        Until(() => launched.Count > 0, "the server launched");
        Assert.All(launched, d => Assert.Equal(onServer!.NetId, d.attackerNetId));

        input.MouseHeld.Clear();
        Until(() => onServer!.attackingActionId == -1 && mine.attackingActionId == -1, "the stop reached the server and back");
        Until(() => !onServer!.isPlayingAttackAnim && !mine.isPlayingAttackAnim, "the move ended", 400);
        var count = launched.Count;
        for (int i = 0; i < 300; i++) { host.Step(0.005f); client.Step(0.005f); foreach (var d in host.Damages()) launched.Add(d); }
        Assert.Equal(count, launched.Count);
        Assert.False(onServer!.isPlayingAttackAnim);
    }
}
