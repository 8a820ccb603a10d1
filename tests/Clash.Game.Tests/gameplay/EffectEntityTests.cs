/*
 * Pins down how effects, particle emitters and small scene components behave over game time. Each
 * test builds its objects in code inside a lone peer's world, advances that world by fixed steps
 * and then looks at what is left. Effect tests make an inactive template, play it at a place and
 * examine the copies, since the template itself must stay untouched. World.Step moves one frame,
 * while World.Run covers a span in frames of the given length, and the clock's time scale decides
 * how much of it counts.
 */
using System.Numerics;
using Clash.Engine.Audio;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Controls;

namespace Clash.Game.Tests.Gameplay;

public class EffectEntityTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();

    public void Dispose() => _w.Dispose();

    /// <summary>An effect template kept inactive in the world, as a scene-held template would be.</summary>
    private static EffectEntity Template(float lifeTime, bool relate = false, bool withSound = false)
    {
        // The object is deactivated before any component is added, so the effect, its particles
        // and its sound are put together without playing.
        var o = new SceneObject("Spark");
        o.SetActive(false);
        var fx = o.AddComponent<EffectEntity>();
        fx.lifeTime = lifeTime;
        fx.spawnRelateToTransform = relate;
        var burst = o.CreateChild("Burst");
        var p = burst.AddComponent<EffectParticles>();
        p.count = 4;
        p.particleLifeTime = 0.3f;
        if (withSound)
        {
            var s = o.AddComponent<AudioSource>();
            // 4410 mono samples at 44100 a second last 0.1 s, so a test must look at IsPlaying
            // before stepping far.
            s.Clip = AudioClip.Create("beep", new short[4410], 1, 44100);
        }
        return fx;
    }

    private static Transform Place(Vector3 position, float yaw)
    {
        var o = new SceneObject("Place");
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return o.Transform;
    }

    /// <summary>
    /// The template lives in the same world, so it is left out by reference and the result holds
    /// copies alone.
    /// </summary>
    private List<EffectEntity> Copies(EffectEntity template) =>
        _w.World.FindAll<EffectEntity>().Where(e => e != template).ToList();

    [Fact]
    public void Playing_copies_the_template_to_the_place_and_starts_its_particles_and_sounds()
    {
        var template = Template(1f, withSound: true);
        var at = Place(new Vector3(2f, 1f, -3f), 90f);
        EffectEntity.PlayEffect(template, at);

        var copy = Assert.Single(Copies(template));
        Assert.True(copy.SceneObject.ActiveInHierarchy);
        Assert.False(template.SceneObject.ActiveSelf);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(at.Position, copy.Transform.Position);
        // The dot product of two unit quaternions is 1 when they are equal, so this allows only
        // for rounding in the 90 degree yaw.
        Assert.True(Quaternion.Dot(at.Rotation, copy.Transform.Rotation) > 0.9999f);
        Assert.True(copy.GetComponent<AudioSource>()!.IsPlaying);
        var particles = copy.GetComponentInChildren<EffectParticles>()!;
        Assert.True(particles.IsEmitting);
        _w.Step();
        Assert.Equal(4, particles.LiveCount);

        // It does not follow the place it was played at.
        at.Position += new Vector3(5f, 0f, 0f);
        Assert.Equal(new Vector3(2f, 1f, -3f), copy.Transform.Position);
    }

    [Fact]
    public void Disabling_a_copy_stops_its_particles_and_sounds()
    {
        // A negative life time keeps the copy from removing itself, so whatever stops here stops
        // because of SetActive.
        var template = Template(-1f, withSound: true);
        EffectEntity.PlayEffect(template, Place(Vector3.Zero, 0f));
        var copy = Copies(template)[0];
        copy.SceneObject.SetActive(false);
        // The copy is inactive at this point, so the search has to include inactive objects to
        // reach the emitter.
        Assert.False(copy.GetComponentInChildren<EffectParticles>(includeInactive: true)!.IsEmitting);
        Assert.False(copy.GetComponent<AudioSource>()!.IsPlaying);
        copy.SceneObject.SetActive(true);
        Assert.True(copy.GetComponentInChildren<EffectParticles>()!.IsEmitting);
    }

    [Fact]
    public void A_missing_template_plays_nothing_and_says_nothing()
    {
        var at = Place(Vector3.Zero, 0f);
        // Counted before the second template is made. That template is destroyed at once, so the
        // count matches again only if neither call left an object behind.
        var before = _w.World.Objects.Count;
        EffectEntity.PlayEffect(null, at);
        var gone = Template(1f);
        EngineObject.DestroyImmediate(gone.SceneObject);
        EffectEntity.PlayEffect(gone, at);
        Assert.Equal(before, _w.World.Objects.Count);
        Assert.Empty(_w.Log.Lines);
    }

    [Fact]
    public void A_place_that_is_gone_skips_the_effect_with_a_warning()
    {
        var template = Template(1f);
        var at = Place(Vector3.Zero, 0f);
        EngineObject.DestroyImmediate(at.SceneObject);
        EffectEntity.PlayEffect(template, at);
        EffectEntity.PlayEffect(template, null);
        Assert.Empty(Copies(template));
        // One warning for the destroyed place and one for the null place.
        Assert.Equal(2, _w.Log.Texts(LogLevel.Warning).Count());
    }

    [Theory]
    [InlineData(0f, 0.02f, true)]     // gone at the end of the frame in which it starts
    [InlineData(0.5f, 0.48f, false)]
    [InlineData(0.5f, 0.52f, true)]
    [InlineData(-1f, 30f, false)]     // never by itself
    public void A_copy_removes_itself_after_its_life_time_of_game_time(float lifeTime, float seconds, bool removed)
    {
        var template = Template(lifeTime);
        _w.World.Step(0f);
        EffectEntity.PlayEffect(template, Place(Vector3.Zero, 0f));
        var copy = Copies(template)[0];
        _w.World.Step(0f); // it starts
        // The small margin keeps rounding in the summed time from adding a frame: 0.48 s gives 24
        // steps and 0.52 s gives 26, on either side of the 0.5 s limit.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.02f) _w.World.Step(0.02f);
        Assert.Equal(removed, copy.IsDestroyed);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void Slowed_game_time_stretches_the_life_time()
    {
        var template = Template(0.5f);
        _w.World.Clock.TimeScale = 0.5f;
        EffectEntity.PlayEffect(template, Place(Vector3.Zero, 0f));
        var copy = Copies(template)[0];
        // At half speed 0.9 s is 0.45 s of game time, short of the 0.5 s life; the next 0.2 s
        // brings it to 0.55 s.
        _w.World.Run(0.9f, 0.02f);
        Assert.False(copy.IsDestroyed);
        _w.World.Run(0.2f, 0.02f);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void A_copy_related_to_the_place_rides_with_it_and_goes_with_it()
    {
        var template = Template(-1f, relate: true);
        var fighter = new SceneObject("Fighter");
        var at = fighter.CreateChild("EffectPoint", new Vector3(0f, 1.5f, 0f)).Transform;
        EffectEntity.PlayEffect(template, at);
        var copy = Copies(template)[0];
        Assert.Same(at, copy.Transform.Parent);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);

        fighter.Transform.Position = new Vector3(4f, 0f, 4f);
        // The copy sits at the point's origin, so its place is the fighter's (4, 0, 4) plus the
        // point's offset of 1.5 up.
        Assert.Equal(new Vector3(4f, 1.5f, 4f), copy.Transform.Position);

        EngineObject.Destroy(fighter);
        // Destroy is followed by a frame before the check, unlike DestroyImmediate in the tests
        // above.
        _w.Step();
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void Particles_shrink_and_fade_over_their_life_and_are_removed_after_it()
    {
        var o = new SceneObject("Burst");
        var p = o.AddComponent<EffectParticles>();
        p.count = 3; p.particleLifeTime = 0.4f; p.startSize = 0.4f; p.endSize = 0f; p.speed = 2f;
        p.startColor = Color.Red; p.endColor = Color.Red.WithAlpha(0f);
        p.Play();
        _w.World.Step(0.02f);
        Assert.Equal(3, p.LiveCount);
        Assert.False(p.IsEmitting); // one burst
        // The shapes are now about 0.2 to 0.22 s into a life of 0.4 s. Halfway along a straight
        // course the size is 0.2, the alpha 0.5 and the distance 2 * 0.2 = 0.4; the ranges below
        // leave room for a frame more or less.
        _w.World.Run(0.2f, 0.02f);
        var child = o.Transform.GetChild(0);
        Assert.InRange(child.LocalScale.X, 0.15f, 0.25f);
        Assert.InRange(child.SceneObject.GetComponent<MeshRenderer>()!.color.A, 0.4f, 0.6f);
        Assert.InRange(child.LocalPosition.Length(), 0.3f, 0.5f);
        // This takes the total to 0.52 s, past the 0.4 s life, so the child objects must be gone
        // along with the count.
        _w.World.Run(0.3f, 0.02f);
        Assert.Equal(0, p.LiveCount);
        Assert.Equal(0, o.Transform.ChildCount);
    }

    [Fact]
    public void A_looping_emitter_bursts_while_it_plays_and_lets_its_shapes_finish_after_a_stop()
    {
        var o = new SceneObject("Aura");
        var p = o.AddComponent<EffectParticles>();
        p.count = 2; p.particleLifeTime = 1f; p.loop = true; p.burstInterval = 0.25f;
        p.Play();
        _w.World.Run(0.6f, 0.02f);
        // Three bursts of two shapes, none of them yet a second old.
        Assert.Equal(6, p.LiveCount); // at 0, 0.25 and 0.5
        p.Stop();
        // At 1.05 s only the burst from 0 has passed its one second; those from 0.25 and 0.5 still
        // hold two shapes each.
        _w.World.Run(0.45f, 0.02f); // the first burst has lived its second
        Assert.Equal(4, p.LiveCount);
        _w.World.Run(1f, 0.02f);
        Assert.Equal(0, p.LiveCount);
    }
}

/// <summary>
/// Covers timed removal, spinning and the death event receiver, each on a bare object without a
/// template.
/// </summary>
public class SmallSceneComponentTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Timed_removal_comes_on_the_first_frame_past_the_limit_not_at_it()
    {
        var o = new SceneObject("Flash");
        var d = o.AddComponent<DestroyAfterTime>();
        Assert.Equal(5f, d.TimerMax);
        // A quarter is exact in binary, so twenty steps sum to exactly 5 and the timer can be
        // compared without a tolerance. Being equal to the limit must not remove the object; the
        // next frame does.
        for (int i = 0; i < 20; i++) _w.World.Step(0.25f);
        Assert.Equal(5f, d.timer);
        Assert.False(o.IsDestroyed);
        _w.World.Step(0.25f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Timed_removal_waits_while_game_time_is_frozen()
    {
        var o = new SceneObject("Flash");
        o.AddComponent<DestroyAfterTime>().TimerMax = 1f;
        _w.World.Clock.TimeScale = 0f;
        // Three seconds pass at time scale zero, three times the limit, and must add nothing to
        // the timer.
        _w.World.Run(3f, 0.1f);
        Assert.False(o.IsDestroyed);
        _w.World.Clock.TimeScale = 1f;
        _w.World.Run(1.2f, 0.1f);
        Assert.True(o.IsDestroyed);
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 1f)]
    [InlineData(0f, 90f, 0f, 1f, 0.5f)]
    [InlineData(45f, 0f, 0f, 2f, 1f)]
    [InlineData(0f, 90f, 0f, 1f, 0f)]
    public void Spinning_turns_about_the_object_s_own_axes_at_its_rate_of_game_time(float x, float y, float z, float seconds, float timeScale)
    {
        var o = new SceneObject("Spinner");
        var start = MathUtil.FromEuler(0f, 0f, 90f); // lying on its side: its own up is the world's -x
        o.Transform.Rotation = start;
        o.AddComponent<RotateTransform>().Direction = new Vector3(x, y, z);
        _w.World.Clock.TimeScale = timeScale;
        // A frame of zero length adds no game time, so the four quarter steps below alone make up
        // the given seconds.
        _w.World.Step(0f);
        for (int i = 0; i < 4; i++) _w.World.Step(seconds / 4f);
        // Multiplying the turn on the right applies it in the object's own axes; on the left it
        // would turn about the world's. With 90 degrees a second, one second and half speed the
        // turn is 45 degrees.
        var expected = start * MathUtil.FromEuler(new Vector3(x, y, z) * seconds * timeScale);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.Rotation)) > 0.9999f, $"{o.Transform.EulerAngles}");
    }

    [Fact]
    public void A_quarter_turn_a_second_about_the_own_up_axis_keeps_that_axis()
    {
        var o = new SceneObject("Spinner");
        o.Transform.Rotation = MathUtil.FromEuler(0f, 0f, 90f);
        var up = o.Transform.Up;
        var forward = o.Transform.Forward;
        o.AddComponent<RotateTransform>().Direction = new Vector3(0f, 90f, 0f);
        _w.World.Step(0f);
        // Ten steps of 0.1 s at 90 degrees a second make a quarter turn, which leaves the new
        // forward at right angles to the old one, with a dot product of zero.
        for (int i = 0; i < 10; i++) _w.World.Step(0.1f);
        Rig.AssertNear(up, o.Transform.Up);
        Assert.True(MathF.Abs(Vector3.Dot(forward, o.Transform.Forward)) < 1e-3f);
    }

    [Fact]
    public void The_death_receiver_finds_the_fighter_two_levels_up()
    {
        var fighterObj = new SceneObject("Fighter");
        fighterObj.AddComponent<Clash.Engine.Networking.NetworkedObject>();
        var fighter = fighterObj.AddComponent<CharacterEntity>();
        var container = fighterObj.CreateChild("ModelContainer");
        var model = container.CreateChild("Body");
        var receiver = model.AddComponent<DeathAnimationEvent>();
        // This body has a parent but no fighter above it, so its Character must stay null and the
        // event call below must cope with that.
        var stray = new SceneObject("Stray").CreateChild("Body").AddComponent<DeathAnimationEvent>();
        _w.Step();
        Assert.Same(fighter, receiver.Character);
        Assert.Null(stray.Character);

        // The death clip's event reaches it through the animator's receivers; neither call changes anything.
        receiver.OnAnimationEvent("OnDeath");
        stray.OnAnimationEvent("OnDeath");
        receiver.OnAnimationEvent("OnStep");
        Assert.True(fighter.SceneObject.ActiveSelf);
        Assert.Empty(_w.Log.Texts(LogLevel.Error));
    }
}
