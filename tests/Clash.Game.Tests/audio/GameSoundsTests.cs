/*
 * Checks the hub that plays the button click and the sword swing, and how it is reached through a
 * static instance. Hub builds one with a single click source and a small group of sword voices; a
 * world step then starts it and makes it the instance of the current world. Results are read from
 * the sources' position, time and gain, and from the voices the silent backend recorded.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Game.Audio;

namespace Clash.Game.Tests.Audio;

public sealed class GameSoundsTests : IDisposable
{
    private readonly AudioScene _scene = new();
    public void Dispose() => _scene.Dispose();

    private GameSounds Hub(int swordSources = 2)
    {
        var hub = new SceneObject("GameSounds").AddComponent<GameSounds>();
        hub._buttonSound = _scene.Source("click");
        hub._buttonSound.Clip = AudioScene.Clip("click", 0.5f);
        hub._lazerSword = _scene.Group(new[] { AudioScene.Clip("swing") }, swordSources);
        return hub;
    }

    [Fact]
    public void The_hub_is_reachable_once_it_has_started_and_a_later_one_replaces_it()
    {
        var first = Hub();
        // Adding the component isn't enough: the instance is set only when the world steps.
        Assert.Null(GameSounds.Instance);
        _scene.World.Step(0.01f);
        Assert.Same(first, GameSounds.Instance);
        var second = Hub();
        _scene.World.Step(0.01f);
        Assert.Same(second, GameSounds.Instance);
        // Destroying the current hub leaves no instance; the first hub, though still alive,
        // doesn't take its place again.
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Null(GameSounds.Instance);
    }

    [Fact]
    public void Each_world_has_its_own_hub()
    {
        var hub = Hub();
        _scene.World.Step(0.01f);
        using var other = new World("client");
        // The instance depends on the world entered. Leaving this block brings back the first
        // world, and its hub with it.
        using (other.Enter())
        {
            Assert.Null(GameSounds.Instance);
            new SceneObject("GameSounds").AddComponent<GameSounds>();
            other.Step(0.01f);
            Assert.NotSame(hub, GameSounds.Instance);
        }
        Assert.Same(hub, GameSounds.Instance);
    }

    [Fact]
    public void The_sword_sound_is_heard_from_the_fighter_and_drops_when_every_voice_is_busy()
    {
        var hub = Hub(swordSources: 2);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        _scene.World.Step(0.01f);
        // The midpoint of a fall-off from 1 to 50, as (1 + 50) / 2 = 25.5, hence the gain of 0.5
        // for a camera at the origin.
        var fighter = new Vector3(0, 0, 25.5f);
        GameSounds.Instance!.PlayLazerSwordSound(fighter);
        GameSounds.Instance!.PlayLazerSwordSound(new Vector3(1, 0, 0));
        // Both voices are still inside their one-second clip, so this third call is dropped and
        // neither voice moves to the new position.
        GameSounds.Instance!.PlayLazerSwordSound(new Vector3(2, 0, 0));
        var voices = hub._lazerSword!._audioSource;
        Assert.Equal(fighter, voices[0]!.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), voices[1]!.Transform.Position);
        _scene.World.Step(0.01f);
        Assert.Equal(0.5f, voices[0]!.Gain, 3); // half way to the far distance of 50
        Assert.Equal(2, _scene.Backend.Voices.Count(v => v.Clip.Name == "swing" && v.IsPlaying));
    }

    [Fact]
    public void The_button_sound_starts_again_from_its_beginning_while_it_plays()
    {
        var hub = Hub();
        hub.PlayButtonSound();
        // The step must stay shorter than the 0.5-second clip, or the second press would find it
        // finished instead of playing.
        _scene.World.Step(0.2f);
        Assert.Equal(0.2f, hub._buttonSound!.Time, 3);
        hub.PlayButtonSound();
        Assert.Equal(0f, hub._buttonSound.Time);
        Assert.True(hub._buttonSound.IsPlaying);
        // One voice with two starts: the restart uses the same voice again instead of laying a
        // second click over the first.
        Assert.Equal(2, _scene.Backend.Voices.Single(v => v.Clip.Name == "click").Starts);
    }

    [Fact]
    public void A_hub_without_its_sounds_set_does_nothing()
    {
        var hub = new SceneObject("bare").AddComponent<GameSounds>();
        hub.PlayButtonSound();
        hub.PlayLazerSwordSound(Vector3.One);
        Assert.Empty(_scene.Backend.Voices);
    }
}
