/*
 * Feeds raw delta bytes to a fighter that has no server behind it and checks how its models
 * follow. The constructor builds and enters a world, attaches settings and content, and fills a
 * GameInstance with one body, one head and one weapon before the fighter is instantiated. Receive
 * then plays the part of the network and Shown picks the model to compare before and after. The
 * last test takes the initial-state path instead, where ids are stored but no model is built.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A client's copy of a fighter receiving selection deltas, with the shipped item catalogues.</summary>
public class CharacterSelectionStateTests : IClassFixture<GameContentFixture>, IDisposable
{
    // Each delta: the mask for the base level, the mask again, then the id ("Brickback", "Roundcap", "Longfang").
    private const string BodyDelta = "F410" + "F410" + "0900" + "427269636B6261636B";
    /// <summary>
    /// The length is two bytes, low byte first: 0800 for the eight letters of Roundcap. Another id
    /// needs a new length as well as new letters.
    /// </summary>
    private const string HeadDelta = "F810" + "F810" + "0800" + "526F756E64636170";
    private const string WeaponDelta = "F90710" + "F90710" + "0800" + "4C6F6E6766616E67";

    private readonly World _world = new("client copy");
    private readonly World.Scope _scope;
    private readonly CharacterEntity _fighter;

    public CharacterSelectionStateTests(GameContentFixture content)
    {
        Log.Console = false;
        _scope = _world.Enter();
        var lib = content.Library;
        SettingsStore.InMemory().Attach(_world);
        lib.Attach(_world);
        var go = new SceneObject("game");
        // Inactive until the three catalogues are assigned, so they are in place when the
        // component is activated.
        go.SetActive(false);
        var game = go.AddComponent<GameInstance>();
        game.characters = new[] { lib.GetAsset<CharacterData>("Brickback") };
        game.heads = new[] { lib.GetAsset<HeadData>("Roundcap") };
        game.weapons = new[] { lib.GetAsset<WeaponData>("Longfang") };
        go.SetActive(true);
        _fighter = lib.GetTemplate("Game/Character")!.Instantiate().GetComponent<CharacterEntity>()!;
    }

    public void Dispose()
    {
        _world.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// The false argument selects the delta form, which begins with a mask; the initial form has
    /// none.
    /// </summary>
    private void Receive(string hex) => _fighter.OnDeserialize(new NetReader(Convert.FromHexString(hex)), false);

    private SceneObject Shown(string which) => which switch
    {
        "body" => _fighter.characterModel!.SceneObject,
        "head" => _fighter.characterModel!.HeadModel!,
        _ => _fighter.characterModel!.WeaponModels[0],
    };

    [Theory]
    [InlineData("body", BodyDelta)]
    [InlineData("head", HeadDelta)]
    [InlineData("weapon", WeaponDelta)]
    public void A_received_selection_rebuilds_its_model_even_when_the_id_is_the_same(string which, string delta)
    {
        // The first round stores all three ids and builds the models, so the later delta repeats
        // an id the fighter already holds.
        Receive(BodyDelta);
        Receive(HeadDelta);
        Receive(WeaponDelta);
        Assert.Equal(("Brickback", "Roundcap", "Longfang"), (_fighter.selectCharacter, _fighter.selectHead, _fighter.selectWeapon));
        var before = Shown(which);
        Assert.True(before.ActiveSelf);

        Receive(delta);
        // Lets a frame pass so that a destruction put off to the end of the frame has happened
        // before the check.
        _world.Step(0.02f);
        Assert.True(before.IsDestroyed);
        var after = Shown(which);
        Assert.NotSame(before, after);
        Assert.True(after.IsAlive() && after.ActiveSelf);
    }

    [Fact]
    public void The_initial_state_stores_the_selections_and_leaves_the_models_to_the_spawn()
    {
        var source = new SceneObject("source");
        source.AddComponent<NetworkedObject>();
        var c = source.AddComponent<CharacterEntity>();
        c.selectCharacter = "Brickback"; c.selectHead = "Roundcap"; c.selectWeapon = "Longfang";
        var w = new NetWriter();
        c.OnSerialize(w, true);
        _fighter.OnDeserialize(new NetReader(w.ToArray()), true);
        Assert.Equal(("Brickback", "Roundcap", "Longfang"), (_fighter.selectCharacter, _fighter.selectHead, _fighter.selectWeapon));
        // No spawn follows in this test, so both the model and the record stay null although the
        // ids are set.
        Assert.Null(_fighter.characterModel);
        Assert.Null(_fighter.characterData);
    }
}
