/*
 * Loads WAV clips from a temporary content folder holding one good and one broken file, and checks
 * caching, path rules and error reports. A log sink added in the constructor collects the messages
 * that the tests count, and Dispose removes it before deleting the folder. Load logs a failure and
 * returns null, whereas TryLoad returns the reason and logs nothing.
 */
using Clash.Engine.Audio;
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Engine.Tests.Audio;

public sealed class ClipLoadingTests : IDisposable
{
    /// <summary>
    /// Clips are cached by root and path, so a fresh root for each test keeps one test's cached
    /// clips or failures out of another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "clash-clips-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public ClipLoadingTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "audio"));
        File.WriteAllBytes(Path.Combine(_root, "audio", "beep.wav"), WavReader.Write16(new short[] { 1, 2, 3, 4 }, 1, 8000));
        // These 8 bytes are fewer than the 12 of a RIFF header, so the reader stops with "too
        // short".
        File.WriteAllBytes(Path.Combine(_root, "audio", "broken.wav"), "RIFF...."u8.ToArray());
        Log.AddSink(_log.Add);
    }

    public void Dispose()
    {
        // This is a new delegate, but it equals the one that was added because target and method
        // are the same, so the sink is found.
        Log.RemoveSink(_log.Add);
        Directory.Delete(_root, true);
    }

    [Fact]
    public void A_clip_loads_once_per_path_and_root()
    {
        var clip = AudioClip.Load("audio/beep", _root);
        Assert.NotNull(clip);
        Assert.Equal("audio/beep", clip!.Name);
        Assert.Equal((1, 8000, 4), (clip.Channels, clip.Frequency, clip.FrameCount));
        Assert.Equal(4f / 8000f, clip.Length, 6);
        // The extension and the kind of slash are evened out before the cache lookup, so all three
        // spellings give one object.
        Assert.Same(clip, AudioClip.Load("audio/beep.wav", _root));
        Assert.Same(clip, AudioClip.Load("audio\\beep", _root));

        var otherRoot = _root + "-b";
        Directory.CreateDirectory(Path.Combine(otherRoot, "audio"));
        try
        {
            // The bytes and relative path are identical, so only the root can make the second clip
            // a different object.
            File.Copy(Path.Combine(_root, "audio", "beep.wav"), Path.Combine(otherRoot, "audio", "beep.wav"));
            var other = AudioClip.Load("audio/beep", otherRoot);
            Assert.NotNull(other);
            Assert.NotSame(clip, other);
        }
        finally { Directory.Delete(otherRoot, true); }
    }

    [Theory]
    [InlineData("audio/missing", "not found")]
    [InlineData("audio/broken", "could not be read")]
    [InlineData("../outside", "not a relative content path")]
    [InlineData("audio/../../outside", "not a relative content path")]
    [InlineData("/etc/passwd", "not a relative content path")]
    [InlineData("C:/x", "not a relative content path")]
    [InlineData("", "not a relative content path")]
    [InlineData("audio//beep", "not a relative content path")]
    public void A_path_that_gives_no_clip_is_logged_and_yields_none(string path, string message)
    {
        // Covers paths that climb out, are absolute, empty or have an empty segment, besides
        // missing and unreadable files. None of them may throw.
        Assert.Null(AudioClip.Load(path, _root));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(message));
    }

    [Fact]
    public void Without_a_root_a_clip_resolves_in_the_running_world_s_content()
    {
        File.WriteAllText(Path.Combine(_root, ContentLibrary.ManifestFile), "{ \"startupScene\": \"None\" }");
        var lib = ContentLibrary.Load(_root);
        using var world = new World();
        using var _ = world.Enter();
        lib.Attach(world);
        // The same object comes back only if the call without a root resolves to the attached
        // library's folder and so hits the same cache entry.
        Assert.Same(AudioClip.Load("audio/beep", _root), AudioClip.Load("audio/beep"));
    }

    [Fact]
    public void TryLoad_hands_back_the_reason_without_logging()
    {
        Assert.False(AudioClip.TryLoad("audio/broken", _root, out var clip, out var error));
        Assert.Null(clip);
        Assert.Contains("too short", error);
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("audio/broken"));
        Assert.True(AudioClip.TryLoad("audio/beep", _root, out clip, out _));
        Assert.NotNull(clip);
    }

    [Fact]
    public void A_bad_file_is_reported_once_not_on_every_use()
    {
        AudioClip.Load("audio/broken", _root);
        AudioClip.Load("audio/broken", _root);
        // The failure is remembered as well, so the second load adds no line to the log.
        Assert.Single(_log.Lines, l => l.Text.Contains("audio/broken"));
    }
}
