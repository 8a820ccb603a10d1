/*
 * Builds a small content folder on disk and checks that a sound hub described only in JSON comes
 * up with its references resolved and can play. The constructor writes the startup file and one
 * scene. The test registers the game assembly, loads the folder, attaches it to a world and loads
 * the scene, and then plays a sound through the hub. Dispose removes the folder again.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Audio;

namespace Clash.Game.Tests.Audio;

public sealed class SoundContentTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so parallel or repeated runs do not
    /// meet.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "clash-sound-content-" + Guid.NewGuid().ToString("N"));

    public SoundContentTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "content.json"), """{ "startupScene": "Sounds" }""");
        File.WriteAllText(Path.Combine(_root, "scenes", "Sounds.json"), """
            { "objects": [
                { "name": "GameSounds",
                  "components": [ { "type": "GameSounds", "_buttonSound": { "ref": "click" }, "_lazerSword": { "ref": "swords" } } ],
                  "children": [
                    { "name": "Click", "id": "click", "components": [ { "type": "AudioSource", "volume": 0.7 } ] },
                    { "name": "Swords", "id": "swords",
                      "components": [ { "type": "SoundsGroup", "_audioSource": [ { "ref": "v1" }, { "ref": "v2" } ] } ] },
                    { "name": "V1", "id": "v1", "components": [ { "type": "AudioSource", "spatialBlend": 1, "maxDistance": 30, "pitch": 1.2 } ] },
                    { "name": "V2", "id": "v2", "components": [ { "type": "AudioSource", "spatialBlend": 1, "loop": false } ] } ] } ] }
            """);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind; it does not
        // fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_hub_placed_in_a_scene_file_plays_the_sword_sound_at_a_position()
    {
        // The scene names component types that live in this assembly, so it is registered before
        // the load.
        ContentLibrary.RegisterAssembly(typeof(GameSounds).Assembly);
        var lib = ContentLibrary.Load(_root);
        Assert.False(lib.HasErrors, lib.FormatErrors());
        using var world = new World("client");
        using var _ = world.Enter();
        lib.Attach(world);
        Assert.True(world.LoadSceneNow("Sounds"));
        world.Step(0.01f);

        var hub = GameSounds.Instance!;
        Assert.Equal(0.7f, hub._buttonSound!.Volume, 4);
        var voices = hub._lazerSword!._audioSource;
        Assert.Equal((1f, 30f, 1.2f), (voices[0]!.SpatialBlend, voices[0]!.MaxDistance, voices[0]!.Pitch));

        // A clip made in code.
        hub._lazerSword._soundClips = new[] { AudioScene.Clip("swing") };
        // Both voices are idle here, so the first in list order takes the sound and is moved, and
        // the second stays silent.
        hub.PlayLazerSwordSound(new Vector3(4, 0, 2));
        Assert.True(voices[0]!.IsPlaying);
        Assert.Equal(new Vector3(4, 0, 2), voices[0]!.Transform.Position);
        Assert.False(voices[1]!.IsPlaying);
    }
}
