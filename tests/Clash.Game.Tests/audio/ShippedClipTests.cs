/*
 * Loads each listed clip from the shipped content and checks its format, length and loudness. Only
 * the listed paths are covered, so a new clip needs its own row with a longest allowed length.
 */
using Clash.Engine.Audio;

namespace Clash.Game.Tests.Audio;

public class ShippedClipTests
{
    [Theory]
    [InlineData("audio/sword_swing", 0.5f)]
    [InlineData("audio/sword_swing_2", 0.5f)]
    [InlineData("audio/sword_swing_3", 0.5f)]
    [InlineData("audio/laser_hit", 0.5f)]
    [InlineData("audio/explosion", 1.5f)]
    [InlineData("audio/pickup", 0.5f)]
    [InlineData("audio/jump", 0.5f)]
    [InlineData("audio/footstep", 0.2f)]
    [InlineData("audio/ui_click", 0.1f)]
    [InlineData("audio/music_loop", 5f)]
    [InlineData("audio/music_home", 5f)]
    [InlineData("audio/music_tension", 5f)]
    [InlineData("audio/music_battle", 5f)]
    public void Every_shipped_clip_loads_as_short_mono_22050_hz_with_sound_in_it(string path, float maxSeconds)
    {
        var clip = AudioClip.Load(path);
        Assert.NotNull(clip);
        Assert.Equal((1, 22050), (clip!.Channels, clip.Frequency));
        Assert.InRange(clip.Length, 0.02f, maxSeconds);
        // Widened to int first because Math.Abs throws for the lowest short, -32768. The lower
        // bound fails a clip that is silent or nearly so.
        Assert.InRange(clip.Samples.Max(s => Math.Abs((int)s)), 8000, 32767);
    }
}
