/*
 * Checks the effect and camera templates from the game's content files against a live world. The
 * shared fixture supplies the parsed library, and each test gets a fresh peer with that library
 * attached before it plays anything. The tests go from loading without errors, through a played
 * effect that shows live particles, to the effect's own removal after game time has run on. The
 * aura is the exception: it must outlast the run and react to being hidden.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>The shipped effect templates play and clean up after themselves.</summary>
public class EffectContentTests : IClassFixture<GameContentFixture>, IDisposable
{
    private readonly GameContentFixture _content;
    private readonly Peer _w = Peer.Alone();

    public EffectContentTests(GameContentFixture content)
    {
        _content = content;
        _content.Library.Attach(_w.World);
    }

    public void Dispose() => _w.Dispose();

    private static readonly string[] Files =
    {
        "templates/Game/HealthFx.json", "templates/Game/Effects/Explosion.json", "templates/Game/Effects/Hit.json",
        "templates/Game/Effects/InvincibleAura.json", "templates/Game/CameraRig.json",
    };

    [Fact]
    public void The_effect_and_camera_templates_load_cleanly()
    {
        // Error paths are brought to forward slashes first, so they match Files whichever
        // separator the loader reported.
        var errors = _content.Real.Errors.Where(e => Files.Contains(e.File.Replace('\\', '/'))).ToList();
        Assert.True(errors.Count == 0, ContentLibrary.FormatErrors(errors));
        // The slice cuts the folder and the extension to get the library's path:
        // "templates/Game/HealthFx.json" becomes "Game/HealthFx".
        foreach (var f in Files)
            Assert.NotNull(_content.Real.GetTemplate(f["templates/".Length..^".json".Length]));
    }

    [Fact]
    public void The_health_flash_loaded_by_path_shows_particles_and_removes_itself()
    {
        var template = WorldContent.LoadTemplate("Game/HealthFx")!;
        var root = template.Instantiate(new Vector3(3f, 0f, 3f), Quaternion.Identity);
        _w.Step();
        Assert.True(root.GetComponentsInChildren<EffectParticles>().Sum(p => p.LiveCount) > 0);
        _w.World.Run(3f, 0.02f);
        Assert.True(root.IsDestroyed);
    }

    [Theory]
    [InlineData("Game/Effects/Explosion")]
    [InlineData("Game/Effects/Hit")]
    public void One_shot_effects_played_from_their_template_go_away_within_two_seconds(string path)
    {
        var template = _content.Library.GetTemplate(path)!.Prototype.GetComponent<EffectEntity>()!;
        // The upper bound matches the two seconds run below; a longer life time would still be
        // playing at the last checks.
        Assert.InRange(template.lifeTime, 0.1f, 2f);
        var at = new SceneObject("Point").Transform;
        at.Position = new Vector3(1f, 1f, 1f);
        EffectEntity.PlayEffect(template, at);
        // Single also proves that the prototype is not found in the world, only the copy.
        var copy = _w.World.FindAll<EffectEntity>().Single();
        Assert.Equal(at.Position, copy.Transform.Position);
        _w.Step();
        Assert.True(copy.GetComponentsInChildren<EffectParticles>().Sum(p => p.LiveCount) > 0);
        _w.World.Run(2f, 0.02f);
        Assert.True(copy.IsDestroyed);
        Assert.Empty(_w.World.FindAll<EffectParticles>());
    }

    [Fact]
    public void The_invincible_aura_stays_while_shown_and_stops_emitting_while_hidden()
    {
        var fighter = new SceneObject("Fighter");
        var aura = _content.Library.GetTemplate("Game/Effects/InvincibleAura")!.Instantiate(fighter.Transform);
        _w.World.Run(3f, 0.02f);
        Assert.False(aura.IsDestroyed);
        var motes = aura.GetComponentInChildren<EffectParticles>()!;
        Assert.True(motes.IsEmitting);
        Assert.True(motes.LiveCount > 0);
        var ring = aura.GetComponentInChildren<RotateTransform>()!.Transform;
        // A ring that never turned would still have the identity rotation here, after three
        // seconds.
        Assert.NotEqual(Quaternion.Identity, ring.LocalRotation);

        aura.SetActive(false);
        Assert.False(motes.IsEmitting);
        aura.SetActive(true);
        Assert.True(motes.IsEmitting);
    }
}
