/*
 * Loads scenes from temporary content folders into a real world, going through library load,
 * attach and scene load in that order. One test follows a clip path from the scene's JSON to a
 * playable clip and then to an error that names the field. The other checks that a failed scene
 * load leaves the running scene alone.
 */
using Clash.Engine.Audio;
using Clash.Engine.Core;

namespace Clash.Engine.Tests.Content;

public class ContentClipAndSceneTests
{
    [Fact]
    public void A_clip_path_in_a_scene_loads_the_wav_and_a_bad_one_names_the_field()
    {
        using var c = new TempContent();
        // 2205 frames at 22050 Hz last 0.1 s, the length expected below.
        var wav = WavReader.Write16(new short[2205], 1, 22050);
        Directory.CreateDirectory(Path.Combine(c.Root, "audio"));
        File.WriteAllBytes(Path.Combine(c.Root, "audio", "beep.wav"), wav);
        c.Write("scenes/Main.json", """{ "objects": [ { "name": "S", "components": [ { "type": "AudioSource", "clip": "audio/beep" } ] } ] }""");
        var lib = c.LoadClean();
        using var w = new World();
        using var _ = w.Enter();
        lib.Attach(w);
        Assert.True(w.LoadSceneNow("Main"));
        var src = w.FindFirst<AudioSource>()!;
        Assert.NotNull(src.Clip);
        Assert.Equal(0.1f, src.Clip!.Length, 3);

        // Overwrites the scene and loads a second library from the same folder. The missing clip
        // is found by the load itself, with no world attached.
        c.Write("scenes/Main.json", """{ "objects": [ { "components": [ { "type": "AudioSource", "clip": "audio/missing" } ] } ] }""");
        var bad = c.Load();
        Assert.Contains(bad.Errors, e => e.ToString().StartsWith("scenes/Main.json: objects[0].components[0].clip:", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_an_unknown_scene_keeps_the_current_one()
    {
        using var c = new TempContent();
        c.Write("scenes/Main.json", """{ "objects": [ { "name": "Keep" } ] }""");
        var lib = c.LoadClean();
        using var w = new World();
        using var _ = w.Enter();
        lib.Attach(w);
        Assert.True(w.LoadSceneNow("Main"));
        // The failure is reported by the return value, and the old scene's name and objects must
        // both survive it.
        Assert.False(w.LoadSceneNow("Nowhere"));
        Assert.Equal("Main", w.CurrentScene);
        Assert.NotNull(w.FindObject("Keep"));
    }
}
