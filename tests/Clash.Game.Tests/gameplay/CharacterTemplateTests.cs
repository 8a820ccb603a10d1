/*
 * Instantiates the shipped fighter template in a lone peer's world and checks its wiring, its
 * per-frame display and its model building. The content library is attached to that world in the
 * constructor, before any test instantiates the template. The display test changes fields and
 * steps a frame before reading the interface parts. The model test calls the selection hooks
 * directly, in place of received state, against a GameInstance holding one record of each kind.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Engine.UI;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>The shipped fighter template: its parts are wired, and the frame step keeps its bar and texts.</summary>
public class CharacterTemplateTests : IClassFixture<GameContentFixture>, IDisposable
{
    private readonly ContentLibrary _lib;
    private readonly Peer _w = Peer.Alone();

    /// <summary>
    /// The field initializer has already created the peer, so its world exists when the library is
    /// attached to it.
    /// </summary>
    public CharacterTemplateTests(GameContentFixture content)
    {
        _lib = content.Library;
        _lib.Attach(_w.World);
    }

    public void Dispose() => _w.Dispose();

    private CharacterEntity Instantiate() =>
        _lib.GetTemplate("Game/Character")!.Instantiate().GetComponent<CharacterEntity>()!;

    [Fact]
    public void The_template_carries_the_network_parts_an_upright_body_and_its_own_nodes()
    {
        var c = Instantiate();
        var o = c.SceneObject;
        Assert.NotNull(o.GetComponent<NetworkedObject>());
        Assert.NotNull(o.GetComponent<TransformSync>());
        Assert.True(c.TempRigidbody!.FreezeRotation);
        Assert.NotNull(o.GetComponentInChildren<CapsuleCollider>());
        Assert.Equal(8, o.Layer);
        Assert.Equal(8, o.GetComponentInChildren<CapsuleCollider>()!.Layer);
        // Each node must be a direct child of the fighter and not the fighter itself, which a
        // fallback to its own transform would give.
        foreach (var node in new[] { c.damageLaunchTransform, c.effectTransform, c.characterModelTransform })
        {
            Assert.NotNull(node);
            Assert.NotSame(c.Transform, node);
            Assert.Same(c.Transform, node!.Parent);
        }
        // These start hidden; only the local player's copy is meant to show them.
        Assert.All(c.localPlayerObjects, lo => Assert.False(lo!.ActiveSelf));
        Assert.NotNull(c.hpBarContainer);
        Assert.NotNull(c.hpFillImage);
        Assert.NotNull(c.hpText);
        Assert.NotNull(c.nameText);
        Assert.NotNull(c.levelText);
        Assert.NotNull(c.invincibleEffect);
        Assert.Equal(CanvasMode.WorldSpace, c.nameText!.GetComponentInParent<UiCanvas>()!.renderMode);
    }

    [Fact]
    public void Every_frame_shows_name_hit_points_level_and_invincibility()
    {
        var c = Instantiate();
        c.playerName = "Ann";
        c.hp = 40;
        c.level = 1234;
        c.isInvincible = true;
        // The interface parts are refreshed by the frame, so fields set above show only after a
        // step. The bar is 40 / 100 = 0.4, and the level is shown with a thousands separator.
        _w.Step();
        Assert.Equal("Ann", c.nameText!.text);
        Assert.Equal("40/100", c.hpText!.text);
        Assert.Equal(0.4f, c.hpFillImage!.fillAmount, 4);
        Assert.Equal("1,234", c.levelText!.text);
        Assert.True(c.hpBarContainer!.SceneObject.ActiveSelf);
        Assert.True(c.invincibleEffect!.ActiveSelf);

        // The total rises to 100 + 60 = 160 while hit points stay at 40, so the bar drops to 0.25.
        c.addStats = new CharacterStats { addHp = 60 };
        c.isInvincible = false;
        _w.Step();
        Assert.Equal("40/160", c.hpText.text);
        Assert.Equal(0.25f, c.hpFillImage.fillAmount, 4);
        Assert.False(c.invincibleEffect.ActiveSelf);

        // At zero the bar is hidden, but its text is still kept up to date.
        c.hp = 0;
        _w.Step();
        Assert.False(c.hpBarContainer.SceneObject.ActiveSelf);
        Assert.Equal("0/160", c.hpText.text);
    }

    [Fact]
    public void A_body_id_builds_its_model_under_the_model_node_with_head_and_weapon()
    {
        var o = new SceneObject("game");
        o.SetActive(false);
        var game = o.AddComponent<GameInstance>();
        game.characters = new[] { _lib.GetAsset<CharacterData>("Ironhulk") };
        game.heads = new[] { _lib.GetAsset<HeadData>("Spikecrest") };
        game.weapons = new[] { _lib.GetAsset<WeaponData>("Twinhatchets") };
        o.SetActive(true);
        var c = Instantiate();
        // Head and weapon arrive before any body, so only their records are kept. The body hook
        // then builds the model and attaches both.
        c.OnHeadChanged("Spikecrest");
        c.OnWeaponChanged("Twinhatchets");
        Assert.Null(c.characterModel);
        c.OnCharacterChanged("Ironhulk");
        var model = c.characterModel!;
        Assert.Same(c.characterModelTransform, model.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (model.Transform.LocalPosition, model.Transform.LocalScale));
        Assert.True(model.HeadModel.IsAlive());
        Assert.Equal(2, model.WeaponModels.Count);
        // The 100 is the default minimum, as no GameplayManager is present; the three records add
        // their own bonuses.
        Assert.Equal(_lib.GetAsset<CharacterData>("Ironhulk")!.stats.addHp + 100 +
            _lib.GetAsset<HeadData>("Spikecrest")!.stats.addHp + _lib.GetAsset<WeaponData>("Twinhatchets")!.stats.addHp, c.TotalHp);

        // An id the catalogue lacks: no body, and the stats of no body.
        c.OnCharacterChanged("Nobody");
        Assert.Null(c.characterModel);
        Assert.Null(c.characterData);
        // The fighter drops its reference at once, but the old model counts as destroyed only
        // after a frame.
        _w.Step();
        Assert.True(model.IsDestroyed);
        // Unknown head and weapon ids leave no record but keep what is attached.
        c.OnCharacterChanged("Ironhulk");
        // Taken from the rebuilt model, which got its head and weapons from the records kept while
        // there was no body.
        var head = c.characterModel!.HeadModel;
        c.OnHeadChanged("");
        c.OnWeaponChanged("Nothing");
        Assert.Null(c.headData);
        Assert.Null(c.weaponData);
        Assert.Same(head, c.characterModel.HeadModel);
        Assert.Equal(2, c.characterModel.WeaponModels.Count);
    }
}
