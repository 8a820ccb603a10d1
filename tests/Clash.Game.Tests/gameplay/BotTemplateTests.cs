using Clash.Engine.Physics;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>The shipped bot template and the game instance's reference to it.</summary>
public class BotTemplateTests : IClassFixture<GameContentFixture>, IDisposable
{
    private readonly GameContentFixture _content;
    private readonly Peer _w = Peer.Alone();

    public BotTemplateTests(GameContentFixture content)
    {
        _content = content;
        _content.Library.Attach(_w.World);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_game_instance_makes_bots_from_a_fighter_template_with_the_bot_controls()
    {
        _content.Library.GetTemplate("Game/GameInstance")!.Instantiate();
        var game = GameInstance.Singleton!;
        Assert.NotNull(game.botPrefab);
        Assert.NotEmpty(game.bots);
        var o = game.botPrefab!.Instantiate();
        var bot = o.GetComponent<BotEntity>();
        Assert.NotNull(bot);
        Assert.NotNull(o.GetComponent<RigidBody>());
        Assert.NotNull(o.GetComponent<Clash.Engine.Networking.NetworkedObject>());
        Assert.NotEmpty(o.GetComponentsInChildren<Collider>());
        // Launch point, effect point and model parent are the template's own children.
        foreach (var node in new[] { bot!.damageLaunchTransform, bot.effectTransform, bot.characterModelTransform })
        {
            Assert.NotNull(node);
            Assert.NotSame(o.Transform, node);
            Assert.Same(o.Transform, node!.Parent);
        }
        Assert.NotNull(bot.nameText);
        Assert.NotNull(bot.hpFillImage);
        Assert.Empty(bot.localPlayerObjects);
        // Bots wear what the roster gives them.
        Assert.Null(bot.fixCharacterModel);
        Assert.Null(bot.fixCharacterData);
        Assert.Null(bot.fixHeadData);
        Assert.Null(bot.fixWeaponData);
        Assert.Equal(BotCharacteristic.Normal, bot.characteristic);
        // A hunted enemy stays within the reached distance, so the bot keeps searching and attacking each step.
        Assert.InRange(bot.detectEnemyDistance, 1f, BotEntity.ReachedTargetDistance - 0.5f);
        Assert.True(bot.randomMoveDistance >= BotEntity.ReachedTargetDistance, "wandering targets would all count as reached");
        Assert.True(bot.updateMovementDuration > 0f);
    }
}
