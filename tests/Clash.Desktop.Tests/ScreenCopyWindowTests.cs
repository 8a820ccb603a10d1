using System.Text.RegularExpressions;
using Clash.Desktop.Tests.Support;

namespace Clash.Desktop.Tests;

/// <summary>
/// Frames put back from the screen copy, whole (the waiting privacy panel) or with only the changed part drawn
/// (the idling fighter on the menu and in the builder), come out exactly as a whole draw of the same frame: the
/// real program with the redraw check on draws each such frame again whole and compares the pictures.
/// </summary>
[Collection("desktop process")]
public sealed partial class ScreenCopyWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _settings = Directory.CreateTempSubdirectory("arena-clash-copy-").FullName;

    public ScreenCopyWindowTests(VirtualDisplay display) { _display = display; }

    public void Dispose()
    {
        try { Directory.Delete(_settings, recursive: true); } catch (IOException) { }
    }

    [GeneratedRegex(@"Redraw check: (\d+) frames drawn in part, (\d+) put back whole, (\d+) differed from a whole draw")]
    private static partial Regex Summary();

    [Theory]
    [InlineData("menu of a returning player", true, null, false)]
    [InlineData("builder", true, "Builder", false)]
    [InlineData("first-start privacy panel", false, null, true)]
    public void A_frame_from_the_copy_is_the_frame_drawn_whole(string what, bool accepted, string? scene, bool putBackWhole)
    {
        if (accepted) PlayerSettings.AcceptedPrivacyPolicy(_settings);
        var args = new List<string> { "--settings-dir", _settings, "--no-frame-cap", "--quit-after-frames", "500" };
        if (scene is not null) args.AddRange(["--scene", scene]);
        using var game = new GameProcess(args, new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Name, ["WAYLAND_DISPLAY"] = null, ["ARENA_CLASH_CONTENT"] = null, ["ARENA_CLASH_SETTINGS_DIR"] = null,
            ["ARENA_CLASH_BROADCAST_ADDRESS"] = "127.255.255.255", [RedrawCheck.Variable] = "1",
        });
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(4)) == 0, what + "\n" + game.Describe());
        var m = Summary().Match(game.Output);
        Assert.True(m.Success, what + ": no redraw summary\n" + game.Describe());
        var (inPart, whole, differed) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
        Assert.True(differed == 0, what + "\n" + game.Describe());
        // Past the fade-in every frame of these screens comes from the copy, whatever the frame rate.
        Assert.True(putBackWhole ? whole > 0 : inPart > 0, $"{what}: {m.Value}");
    }
}
