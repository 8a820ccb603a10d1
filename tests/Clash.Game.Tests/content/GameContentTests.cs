/*
 * Checks that the shipped content loads, that its catalogues, weapons, attributes and character
 * models keep the rules the game depends on, and that bad content is reported with its file and
 * field path. The fixture loads the real folder and a working copy once for the class, while each
 * test attaches the copy's library to a world of its own. The catalogues are static and are filled
 * by starting a game instance, so tests that read them do that first. The last two tests load
 * small made-up libraries instead.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Game.Appearance;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Game.Tests.Content;

public class GameContentTests : IClassFixture<GameContentFixture>, IDisposable
{
    private readonly GameContentFixture _content;
    /// <summary>
    /// xUnit creates the class anew for each test, so this world is fresh each time while the
    /// loaded content in the fixture is shared.
    /// </summary>
    private readonly Peer _w = Peer.Alone();

    public GameContentTests(GameContentFixture content)
    {
        _content = content;
        _content.Library.Attach(_w.World);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_content_file_loads_without_error()
    {
        // The start scene is another part's content; every other file must be clean as it is.
        var errors = _content.Real.Errors.Where(e => !(e.File == "content.json" && e.Path == "startupScene")).ToList();
        Assert.True(errors.Count == 0, ContentLibrary.FormatErrors(errors));
        // The game's own checks ran in the same load.
        Assert.True(!_content.Library.HasErrors, _content.Library.FormatErrors());
    }

    /// <summary>
    /// Instantiating the template has static effects: it sets the singleton and fills the
    /// catalogues, which is why several callers ignore the returned object.
    /// </summary>
    private GameInstance StartGameInstance()
    {
        var root = _content.Library.GetTemplate("Game/GameInstance")!.Instantiate();
        return root.GetComponent<GameInstance>()!;
    }

    [Fact]
    public void Game_instance_indexes_the_catalogues_and_validates_the_profile()
    {
        // Saved before the instance starts, because the profile is validated on startup. The
        // catalogue holds four weapons, so a selection of 7 is out of range and must come back as
        // 0.
        PlayerSave.SetSelectWeapon(7);
        var gi = StartGameInstance();
        Assert.Same(gi, GameInstance.Singleton);
        Assert.NotNull(MonetizationManager.Singleton);
        Assert.True(GameInstance.Characters.Count >= 4 && GameInstance.Heads.Count >= 4 && GameInstance.Weapons.Count >= 4);
        foreach (var list in new IReadOnlyCollection<ItemData>[] { GameInstance.AvailableCharacters, GameInstance.AvailableHeads, GameInstance.AvailableWeapons })
            Assert.NotEmpty(list);
        var all = GameInstance.Characters.Values.Cast<ItemData>().Concat(GameInstance.Heads.Values).Concat(GameInstance.Weapons.Values).ToList();
        // At least one item must be locked, have a price and name a currency that exists, so that
        // there is something to buy.
        Assert.Contains(all, i => i.isLock && i.price.amount > 0 && MonetizationManager.Currencies.ContainsKey(i.price.id));
        Assert.Equal(0, PlayerSave.GetSelectWeapon());
        var rule = Assert.IsType<IONetworkGameRule>(GameInstance.GameRules.Values.First());
        Assert.Equal("Free For All", rule.Title);
        Assert.False(string.IsNullOrEmpty(rule.Description));
        // The rule draws bots with replacement; a full match (the create dialog offers 25 bots) from four names a
        // bot or more rarely shows one name twice on the score board.
        Assert.True(gi.bots.Length >= 4 * 25, $"{gi.bots.Length} bot names");
        Assert.All(gi.bots, b => Assert.False(string.IsNullOrWhiteSpace(b!.name)));
        Assert.Equal(gi.bots.Length, gi.bots.Select(b => b!.name).Distinct().Count());
        // Single also requires that there is exactly one currency; a profile that has not spent
        // anything holds its start amount.
        var currency = MonetizationManager.Currencies.Values.Single();
        Assert.True(currency.startAmount > 0);
        Assert.Equal(currency.startAmount, MonetizationManager.Save!.GetCurrency(currency.id));
    }

    [Fact]
    public void A_second_copy_of_the_instance_template_goes_away_with_its_store_manager()
    {
        var first = StartGameInstance();
        var store = MonetizationManager.Singleton;
        var second = StartGameInstance();
        // The surplus copy is checked after a step, which gives its removal a frame to take place.
        _w.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, GameInstance.Singleton);
        Assert.Same(store, MonetizationManager.Singleton);
        // The counts must be those of one instance: the second copy may not index its items or
        // currencies on top of the first.
        Assert.Equal(4, GameInstance.Weapons.Count);
        Assert.Single(MonetizationManager.Currencies);
    }

    [Fact]
    public void Each_weapon_draws_from_at_least_two_moves_with_positive_speed()
    {
        StartGameInstance();
        foreach (var w in GameInstance.Weapons.Values)
        {
            Assert.True(w.AttackAnimations.Count >= 3, $"{w.Name}: the draw skips the last move, so two usable moves need three");
            // The launch must fall within the animation, and the speed must be above zero, the
            // same rule the content check applies to a move.
            Assert.All(w.AttackAnimations.Values, m => Assert.True(m.speed > 0 && m.launchDuration <= m.animationDuration));
            Assert.True(w.rightHandObject is not null || w.leftHandObject is not null, w.Name);
        }
    }

    [Fact]
    public void Level_up_attributes_have_weights_and_one_changes_the_weapon()
    {
        var manager = _content.Library.GetTemplate("Game/GameplayManager")!.Instantiate().GetComponent<GameplayManager>()!;
        Assert.True(manager.attributes.Count >= 6);
        Assert.All(manager.attributes.Values, a => Assert.True(a.randomWeight > 0, a.Name));
        Assert.Contains(manager.attributes.Values, a => a.changingWeapon is not null);
    }

    /// <summary>
    /// The joint names that must be found somewhere below the root of each body's model.
    /// </summary>
    private static readonly string[] SkeletonNodes =
        { "Hips", "Spine", "Head", "ArmL", "ForearmL", "HandL", "ArmR", "ForearmR", "HandR", "LegL", "ShinL", "LegR", "ShinR" };

    // What a model looks like, as the set of its drawn shapes in model space.
    private static string Look(SceneObject root)
    {
        // The inverse of the root's matrix cancels where the model stands, so equal models at
        // different places give the same text.
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toRoot);
        // Sorting makes the text independent of the order of the hierarchy. Shape, colour, size
        // and centre are compared, the numbers to two decimals, so a smaller difference or a pure
        // rotation about the centre does not make a new look.
        return string.Join("|", root.GetComponentsInChildren<MeshRenderer>()
            .Select(r =>
            {
                var p = Vector3.Transform(r.Transform.TransformPoint(r.center), toRoot);
                return $"{r.shape}:{r.color}:{r.size.X:0.00},{r.size.Y:0.00},{r.size.Z:0.00}@{p.X:0.00},{p.Y:0.00},{p.Z:0.00}";
            })
            .Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_body_carries_a_skeleton_with_the_four_containers_and_takes_every_head_and_weapon()
    {
        StartGameInstance();
        // One set spans all bodies, heads and weapons. Add returns false for a look already seen,
        // so any two selections that would be drawn alike fail the test, even across different
        // bodies.
        var looks = new HashSet<string>();
        foreach (var body in GameInstance.Characters.Values)
        {
            var modelRoot = body.modelObject!.Instantiate();
            var model = modelRoot.GetComponent<CharacterModel>();
            Assert.NotNull(model);
            foreach (var node in SkeletonNodes) Assert.True(modelRoot.Transform.FindDeep(node) is not null, $"{body.Name} has no {node}");
            // The nearest CharacterModel above each container must be this very model, so a
            // container cannot point into another object.
            foreach (var c in new[] { model!.headContainer, model.rightHandContainer, model.leftHandContainer, model.shieldContainer })
                Assert.True(c is not null && c.SceneObject.GetComponentInParent<CharacterModel>() == model, body.Name);
            Assert.True(looks.Add(Look(modelRoot)), $"{body.Name} looks like another body");

            foreach (var head in GameInstance.Heads.Values)
            {
                model.SetHeadModel(head.modelObject);
                Assert.NotEmpty(model.HeadModel!.GetComponentsInChildren<MeshRenderer>());
                Assert.True(looks.Add(Look(modelRoot)), $"{body.Name} with {head.Name} looks like another selection");
            }
            // The last head stays on during this loop, and its look without a weapon is already in
            // the set, so a weapon that adds nothing visible would fail as a repeat.
            foreach (var weapon in GameInstance.Weapons.Values)
            {
                model.SetWeaponModel(weapon.rightHandObject, weapon.leftHandObject, weapon.shieldObject);
                _w.Step();
                Assert.All(model.WeaponModels, m => Assert.NotEmpty(m.GetComponentsInChildren<MeshRenderer>()));
                Assert.True(looks.Add(Look(modelRoot)), $"{body.Name} with {weapon.Name} looks like another selection");
            }
        }
    }

    [Fact]
    public void Unset_and_repeated_catalogue_entries_are_reported_with_file_and_field()
    {
        // Each flaw gives one error: the null head at index 1, the second Cap at index 2, the
        // missing characters list, Club's speed of 0, and Stick without moves. Stick is reported
        // although no catalogue lists it, so assets are checked on their own.
        var lib = Templates.Load(new Dictionary<string, string>
        {
            ["assets/Cap.json"] = "{ \"type\": \"HeadData\" }",
            ["assets/Club.json"] = "{ \"type\": \"WeaponData\", \"attackAnimations\": [ { \"actionId\": 1, \"speed\": 0 } ] }",
            ["assets/Stick.json"] = "{ \"type\": \"WeaponData\" }",
            ["templates/Game/Bad.json"] = """
                { "children": [ { "components": [ { "type": "GameInstance",
                    "heads": [ { "asset": "Cap" }, null, { "asset": "Cap" } ],
                    "weapons": [ { "asset": "Club" } ] } ] } ] }
                """,
        });
        // The game's checks report through the load itself, in its error list and format.
        var texts = lib.Errors.Select(e => e.ToString()).ToList();
        Assert.Contains("templates/Game/Bad.json: children[0].components[0].heads[1]: entry is not set", texts);
        Assert.Contains("templates/Game/Bad.json: children[0].components[0].heads[2]: 'Cap' is already listed at [0]", texts);
        Assert.Contains("templates/Game/Bad.json: children[0].components[0].characters: needs at least one item that is not locked", texts);
        Assert.Contains("assets/Club.json: attackAnimations[0].speed: must be greater than 0", texts);
        Assert.Contains("assets/Stick.json: attackAnimations: a weapon needs at least one attack move", texts);
        // The exact count shows that nothing beyond these flaws is reported.
        Assert.Equal(5, texts.Count);
        Assert.StartsWith("5 content errors:\n  assets/Club.json: ", lib.FormatErrors());
    }

    /// <summary>
    /// These characters take one byte each in UTF-8, so the ten-character text is not an AES key
    /// size, while 16 and 32 characters are.
    /// </summary>
    [Theory]
    [InlineData("0123456789", 1)]
    [InlineData("", 1)]
    [InlineData("0123456789abcdef", 0)]
    [InlineData("0123456789abcdef0123456789abcdef", 0)]
    public void A_save_key_aes_refuses_is_a_content_error(string salt, int errors)
    {
        // With two dollar signs, only double braces insert a value, so the JSON's single braces
        // can stand as they are.
        var lib = Templates.Load(new Dictionary<string, string>
        {
            ["templates/Game/Save.json"] = $$"""{ "components": [ { "type": "AesVarnholdMonetizationSave", "salt": "{{salt}}" } ] }""",
        });
        // Comparing the whole list also proves that an accepted key yields no other error.
        Assert.Equal(errors == 0 ? Array.Empty<string>() : new[] { "templates/Game/Save.json: components[0].salt: the key text must be 16, 24 or 32 bytes long in UTF-8" },
            lib.Errors.Select(e => e.ToString()));
    }
}
