/*
 * Checks what a bot wears, starts with and moves like, given the values set on it. Each test opens
 * its own arena and makes a bot with a callback that sets fields on it. It then steps the peer
 * where the result needs frames, and reads the bot back. The client test links a server arena and
 * a client arena in a match instead, and waits for the bot's copy to arrive before comparing the
 * two sides. Assets are looked up by name in the library of the shared fixture, so renaming one of
 * them breaks these tests.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Appearance;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>What a bot wears and starts with: fixed items over rostered ones, the start bonus, its own speed and turning.</summary>
public class BotItemTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;
    public BotItemTests(GameContentFixture content) { _lib = content.Library; }

    private static readonly Vector3 Home = new(10f, 0f, 10f);

    /// <summary>
    /// The rows fix nothing, each slot alone and then all three, so a fixed item that also
    /// displaced the item of another slot would fail one of the single rows.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void Fixed_items_replace_the_rostered_ones_and_are_what_the_bot_selects(bool fixHead, bool fixBody, bool fixWeapon)
    {
        using var m = new BotArena(_lib, withPlayer: true);
        var bot = m.Bot(Home, b =>
        {
            if (fixHead) b.fixHeadData = _lib.GetAsset<HeadData>("Boxjaw");
            if (fixBody) b.fixCharacterData = _lib.GetAsset<CharacterData>("Reedling");
            if (fixWeapon) b.fixWeaponData = _lib.GetAsset<WeaponData>("Wardenblade");
        }, head: "Roundcap", body: "Brickback", weapon: "Longfang");
        m.Peer.Step();
        var head = fixHead ? "Boxjaw" : "Roundcap";
        var body = fixBody ? "Reedling" : "Brickback";
        var weapon = fixWeapon ? "Wardenblade" : "Longfang";
        Assert.Equal(head, bot.selectHead);
        Assert.Equal(body, bot.selectCharacter);
        Assert.Equal(weapon, bot.selectWeapon);
        Assert.Equal(head, bot.headData?.GetId());
        Assert.Equal(body, bot.characterData?.GetId());
        Assert.Equal(weapon, bot.weaponData?.GetId());
        // One body model, built from the body in use.
        var models = bot.SceneObject.GetComponentsInChildren<CharacterModel>(true).Where(x => !x.IsDestroyed).ToList();
        Assert.Single(models);
        Assert.Same(bot.characterModel, models[0]);
        // The model's origin has to contain the name of the body in use. With a fixed Reedling, a
        // model still built from the rostered Brickback fails here even though the ids above are
        // right.
        Assert.Contains(body, models[0].SceneObject.Origin ?? "");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_model_inside_the_template_is_kept_and_dressed_instead_of_building_one(bool withFixedData)
    {
        using var m = new BotArena(_lib, withPlayer: true);
        CharacterModel? inside = null;
        var bot = m.Bot(Home, b =>
        {
            var model = _lib.GetTemplate("Models/Bodies/Ironhulk")!.Instantiate(b.characterModelTransform!, false);
            inside = model.GetComponent<CharacterModel>();
            // Keeping the instance in a local lets the test check later for the very same object,
            // not just for an equal one.
            b.fixCharacterModel = inside;
            if (withFixedData) b.fixCharacterData = _lib.GetAsset<CharacterData>("Reedling");
        }, body: "Brickback");
        m.Peer.Step(3);
        // The kept model is an Ironhulk in both rows while the data is Brickback or Reedling, so
        // the body's data and the visible model are shown to be independent of each other.
        var body = withFixedData ? "Reedling" : "Brickback";
        Assert.Equal(body, bot.selectCharacter);
        Assert.Equal(body, bot.characterData?.GetId());
        Assert.Same(inside, bot.characterModel);
        Assert.True(inside.IsAlive());
        var models = bot.SceneObject.GetComponentsInChildren<CharacterModel>(true).Where(x => !x.IsDestroyed).ToList();
        Assert.Single(models);
        // The bot's head and weapon hang on the kept model.
        Assert.NotEmpty(inside!.headContainer!.Children);
        Assert.NotEmpty(inside.rightHandContainer!.Children);
    }

    [Fact]
    public void A_client_sees_the_fixed_weapon_and_leaves_the_steering_to_the_server()
    {
        using var server = new BotArena(_lib, withPlayer: false);
        var bot = server.Bot(Home, b => b.fixWeaponData = _lib.GetAsset<WeaponData>("Wardenblade"), weapon: "Longfang");
        using var client = BotArena.ClientOf(server);
        using var match = new Match(server.Peer, client.Peer);
        BotEntity? copy = null;
        // Both fighters the client gets (the bot's copy and its own player) arrive in frames that depend on
        // loopback timing; each draws its replication phase when it starts, before the draws watched below.
        match.RunUntil(() => (copy = client.Peer.All<BotEntity>().FirstOrDefault(c => c.NetId == bot.NetId)) is not null
            && client.Peer.Fighters().Any(c => c.IsLocalPlayer), "the bot's copy and the client's own player on the client");
        match.Step(3);
        Assert.Equal("Wardenblade", copy!.selectWeapon);
        Assert.Equal("Wardenblade", copy.weaponData?.GetId());
        // IsBot depends on the side: it is false on the client's copy here and true on the
        // server's bot at the end of the test.
        Assert.False(copy.IsBot);
        // The client's own player makes the server's bots move; the copy follows the server, never its own pick.
        var random = client.Script(new ScriptedRandom());
        // The scripted source is installed on the client only. If no float is drawn during these
        // thirty steps, the client picked no wandering target of its own for the copy.
        match.Step(30);
        Assert.Empty(random.FloatCalls);
        Assert.True(bot.IsBot);
    }

    [Fact]
    public void Every_life_starts_with_exactly_the_start_bonus()
    {
        using var m = new BotArena(_lib, withPlayer: true);
        var bonus = new CharacterStats { addHp = 40, addAttack = 3, addSpreadDamages = 1 };
        var bot = m.Bot(Home, b => b.startAddStats = bonus);
        // No step runs between making the bot and these checks, so the bonus and the full hit
        // points must be in place when the arena returns the bot.
        Assert.Equal(bonus, bot.addStats);
        Assert.Equal(bot.TotalHp, bot.hp);
        // The plain bot in the same arena is the baseline: the totals may differ only by the 40 of
        // addHp.
        var plain = m.Bot(Home + new Vector3(0f, 0f, 10f));
        Assert.Equal(plain.TotalHp + 40, bot.TotalHp);
    }

    /// <summary>
    /// An expected value of -1 marks the row whose result is worked out from the fighter's own
    /// total speed. The row with a custom speed of 0 shows that zero counts as a real value, so
    /// such a bot stands still and does not fall back to the fighter's speed.
    /// </summary>
    [Theory]
    [InlineData(true, 30f, 3f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(false, 30f, -1f)]
    public void Move_speed_is_the_custom_value_when_asked_else_the_fighters(bool useCustom, float custom, float expected)
    {
        using var m = new BotArena(_lib, withPlayer: true);
        var bot = m.Bot(Home, b => { b.useCustomMoveSpeed = useCustom; b.customMoveSpeed = custom; });
        bot.useCustomMoveSpeed = useCustom;
        bot.customMoveSpeed = custom;
        var want = expected >= 0f ? expected : bot.TotalMoveSpeed * GameplayManager.REAL_MOVE_SPEED_RATE;
        Assert.Equal(want, bot.GetMoveSpeed(), 4);
    }

    /// <summary>
    /// At rate 5 one step must leave the bot partway, between 5 and 15 degrees. At rate 1000 it
    /// must stop at the target's 90 degrees without turning past it.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 15f)]
    [InlineData(1000f, 89.5f, 90.5f)]
    public void Turns_toward_its_target_at_its_turn_rate(float turnSpeed, float minYaw, float maxYaw)
    {
        using var m = new BotArena(_lib, withPlayer: true);
        var bot = m.Bot(Home, b => { b.turnSpeed = turnSpeed; b.randomMoveDistance = 8f; });
        // Starting from zero yaw makes the yaw read after the step equal to the turn made in it.
        bot.TempTransform.Rotation = Quaternion.Identity;
        // Straight along +x: a quarter turn away.
        m.Script(new ScriptedRandom().Floats(1f, 0.5f));
        m.Peer.Step();
        Assert.InRange(bot.TempTransform.EulerAngles.Y, minYaw, maxYaw);
        Assert.Equal(0f, bot.TempTransform.EulerAngles.X, 3);
    }
}
