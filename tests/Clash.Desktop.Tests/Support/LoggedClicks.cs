namespace Clash.Desktop.Tests.Support;

/// <summary>Clicks on the program's window run with --log-input, each waiting until the game logged its release,
/// so however slow the frames, the next press reaches a later frame than this one.</summary>
public static class LoggedClicks
{
    public const string MouseUp = "Input: mouse up Left";

    /// <summary>Moves to <paramref name="at"/>, lets the pointer's arrival reach a frame, then clicks the left
    /// button and waits for its logged release.</summary>
    public static void ClickAt(X11Input input, GameProcess game, (int x, int y) at, int holdMs = 120, string? failure = null)
    {
        input.MoveTo(at.x, at.y);
        Thread.Sleep(150);
        var before = game.CountOutputLines(MouseUp);
        input.Click(1, holdMs);
        Assert.True(game.WaitForOutputLines(MouseUp, before + 1, TimeSpan.FromSeconds(30)),
            (failure ?? $"the game did not log \"{MouseUp}\"") + "\n" + game.Describe());
    }
}
