/*
 * Pins how a SoundsGroup serves a play request: it draws one clip, gives it to the first source in
 * list order that exists and is idle, and drops the request when there is none. Each test builds a
 * group of a chosen size through a fresh AudioScene and calls the plain, position or pitch form.
 * Stepping the scene's world is what moves the clips forward and lets them end, so a source
 * becomes free again only after enough steps.
 */
using System.Numerics;
using Clash.Engine.Audio;
using Clash.Engine.Core;
using Clash.Game.Audio;
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Audio;

public sealed class SoundsGroupTests : IDisposable
{
    private readonly AudioScene _scene = new();
    public void Dispose() => _scene.Dispose();

    private static bool[] Playing(SoundsGroup g) => g._audioSource.Select(s => s!.IsPlaying).ToArray();

    [Fact]
    public void Three_sources_overlap_three_sounds_and_drop_the_fourth_without_cutting_one_off()
    {
        var g = _scene.Group(new[] { AudioScene.Clip("swing") }, 3);
        g.PlayRandomSound();
        _scene.World.Step(0.1f);
        g.PlayRandomSound();
        g.PlayRandomSound();
        _scene.World.Step(0.1f);
        // The first source has been stepped twice since it started and the other two once, so a
        // restart by the fourth play would show up as a changed time.
        var timesBefore = g._audioSource.Select(s => s!.Time).ToArray();
        g.PlayRandomSound();
        Assert.Equal(new[] { true, true, true }, Playing(g));
        Assert.Equal(timesBefore, g._audioSource.Select(s => s!.Time).ToArray());
        // One start for each voice rules out a sound that was cut off and begun again.
        Assert.All(_scene.Backend.Voices, v => Assert.Equal(1, v.Starts));
        Assert.Equal(3, _scene.Backend.Voices.Count);
    }

    [Fact]
    public void The_earliest_free_source_plays_and_a_finished_one_is_free_again()
    {
        var g = _scene.Group(new[] { AudioScene.Clip("swing", 0.5f) }, 3);
        // Source 1 is occupied by hand with a 5 s clip, so the two plays below have to skip it and
        // land on 0 and 2.
        g._audioSource[1]!.Clip = AudioScene.Clip("long", 5f);
        g._audioSource[1]!.Play();
        g.PlayRandomSound();
        g.PlayRandomSound();
        Assert.Equal(new[] { true, true, true }, Playing(g));
        Assert.Equal("long", g._audioSource[1]!.Clip!.Name);

        _scene.World.Run(0.6f, 0.1f); // the short sounds on 0 and 2 have ended
        Assert.Equal(new[] { false, true, false }, Playing(g));
        g.PlayRandomSound();
        Assert.Equal(new[] { true, true, false }, Playing(g));
    }

    [Fact]
    public void The_clip_is_drawn_once_over_the_whole_list_before_any_source_is_looked_at()
    {
        var clips = new[] { AudioScene.Clip("a"), AudioScene.Clip("b"), AudioScene.Clip("c") };
        var random = new ScriptedRandom().Ints(2, 0, 1);
        GameRandom.Source = random;
        var g = _scene.Group(clips, 2);
        g.PlayRandomSound();
        g.PlayRandomSound();
        g.PlayRandomSound(); // every source busy: drawn, nothing plays
        // The range is 0 up to but not including the clip count, and the third entry shows that a
        // draw is used up even when no source is free.
        Assert.Equal(new[] { (0, 3), (0, 3), (0, 3) }, random.IntCalls);
        // Draw 2 puts "c" on source 0 and draw 0 puts "a" on source 1; the third draw, 1 for "b",
        // reaches no source.
        Assert.Equal(new[] { "c", "a" }, g._audioSource.Select(s => s!.Clip!.Name));
    }

    [Fact]
    public void A_pitch_set_by_the_pitch_form_stays_on_that_source_for_later_plays()
    {
        var g = _scene.Group(new[] { AudioScene.Clip("swing", 0.3f) }, 2);
        g.PlayRandomSound(1.5f);
        Assert.Equal(1.5f, g._audioSource[0]!.Pitch);
        _scene.World.Run(0.3f, 0.05f); // 0.3 s at 1.5 is past the end
        Assert.False(g._audioSource[0]!.IsPlaying);

        // The plain form does not reset the pitch, so source 0, free again, plays at 1.5, while
        // source 1, not used so far, still has 1.
        g.PlayRandomSound();
        Assert.True(g._audioSource[0]!.IsPlaying);
        Assert.Equal(1.5f, g._audioSource[0]!.Pitch);
        Assert.Equal(1.5f, _scene.Backend.Voices.Single(v => v.IsPlaying).Pitch);
        Assert.Equal(1f, g._audioSource[1]!.Pitch);
    }

    [Fact]
    public void The_position_form_moves_only_the_chosen_source_and_the_place_stays_after_a_plain_play()
    {
        var g = _scene.Group(new[] { AudioScene.Clip("swing", 0.2f) }, 2);
        // Source 0 is kept busy so that the position form must choose source 1; source 0 staying
        // at the origin shows that only the chosen one moves.
        g._audioSource[0]!.Clip = AudioScene.Clip("busy", 0.2f);
        g._audioSource[0]!.Play();
        var at = new Vector3(3, 1, -4);
        g.PlayRandomSound(at);
        Assert.Equal(Vector3.Zero, g._audioSource[0]!.Transform.Position);
        Assert.Equal(at, g._audioSource[1]!.Transform.Position);

        // 0.3 s ends both 0.2 s clips, so the two plain plays take sources 0 and 1, and source 1
        // is reused without being given a place.
        _scene.World.Run(0.3f, 0.1f);
        g.PlayRandomSound();
        g.PlayRandomSound();
        Assert.Equal(at, g._audioSource[1]!.Transform.Position);
    }

    public enum Form { Plain, Position, Pitch }

    [Theory]
    [InlineData(Form.Plain)]
    [InlineData(Form.Position)]
    [InlineData(Form.Pitch)]
    public void A_missing_or_destroyed_source_is_passed_over_in_every_form(Form form)
    {
        var g = _scene.Group(new[] { AudioScene.Clip("swing") }, 3);
        // Slot 0 keeps a reference to a destroyed object while slot 1 is a true null; the group
        // has to skip both kinds.
        EngineObject.DestroyImmediate(g._audioSource[0]!.SceneObject);
        g._audioSource[1] = null;
        switch (form)
        {
            case Form.Plain: g.PlayRandomSound(); break;
            case Form.Position: g.PlayRandomSound(Vector3.One); break;
            case Form.Pitch: g.PlayRandomSound(2f); break;
        }
        Assert.True(g._audioSource[2]!.IsPlaying);
    }

    [Fact]
    public void An_empty_clip_list_plays_nothing_and_says_so_once()
    {
        var g = _scene.Group(Array.Empty<AudioClip>(), 2);
        g.PlayRandomSound();
        g.PlayRandomSound(Vector3.One);
        g.PlayRandomSound(1.2f);
        Assert.Equal(new[] { false, false }, Playing(g));
        // Without a clip the position form must not move a source either.
        Assert.Equal(Vector3.Zero, g._audioSource[0]!.Transform.Position);
        // Three calls, one in each form, share a single warning.
        Assert.Single(_scene.Log.Texts(LogLevel.Warning), t => t.Contains("has no clips"));
    }

    [Fact]
    public void With_no_sources_a_play_is_dropped()
    {
        var g = _scene.Group(new[] { AudioScene.Clip("swing") }, 0);
        g.PlayRandomSound(Vector3.One);
        Assert.Empty(_scene.Backend.Voices);
    }
}
