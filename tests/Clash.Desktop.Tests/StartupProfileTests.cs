/*
 * Checks the two StartupProfile functions that settle where a program folder's record goes:
 * CacheDirectory, which reads its variables through a lookup the caller passes, and FileName,
 * which depends on the folder path alone.
 */
namespace Clash.Desktop.Tests;

public sealed class StartupProfileTests
{
    /// <summary>
    /// The cases run in order of precedence: a rooted XDG_CACHE_HOME wins, otherwise a rooted HOME
    /// gives its .cache folder, and with neither the answer is null, so callers must cope with
    /// having no folder.
    /// </summary>
    [Theory]
    [InlineData("/x/cache", "/home/u", "/x/cache/arena-clash")]
    [InlineData("relative/cache", "/home/u", "/home/u/.cache/arena-clash")] // XDG: a relative value is ignored
    [InlineData("", "/home/u", "/home/u/.cache/arena-clash")]
    [InlineData(null, "/home/u", "/home/u/.cache/arena-clash")]
    [InlineData(null, "", null)]
    [InlineData(null, null, null)]
    [InlineData(null, "not/rooted", null)]
    public void The_record_lives_in_the_users_cache_folder(string? xdgCache, string? home, string? expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdgCache, ["HOME"] = home };
        Assert.Equal(expected, StartupProfile.CacheDirectory(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Each_program_folder_keeps_its_own_record_under_a_name_that_stays_the_same()
    {
        var build = StartupProfile.FileName("/opt/game/bin/Release/net10.0/");
        Assert.Equal(build, StartupProfile.FileName("/opt/game/bin/Release/net10.0/"));
        Assert.NotEqual(build, StartupProfile.FileName("/opt/game/out/"));
        Assert.Matches("^start-[0-9a-f]{8}\\.jitprofile$", build);
        // Pinned: a name that changed between versions would leave the old record behind for nothing.
        Assert.Equal("start-811c9dc5.jitprofile", StartupProfile.FileName(""));
    }
}
