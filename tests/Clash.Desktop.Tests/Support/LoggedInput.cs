using System.Globalization;
using System.Text.RegularExpressions;

namespace Clash.Desktop.Tests.Support;

/// <summary>Real input to the program's window run with --log-input (the window at the screen's corner), each step
/// waiting until a frame of the game logged it: however slow the frames, what comes next reaches a later frame, and
/// nothing is timed by the clock.</summary>
public static class LoggedInput
{
    public const string MouseUp = "Input: mouse up Left";
    private const string Pointer = "Input: pointer at ";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Runs <paramref name="act"/> and waits until the game logged one more line holding <paramref name="line"/>.</summary>
    public static void Seen(GameProcess game, string line, Action act, string? failure = null)
    {
        var before = game.CountOutputLines(line);
        act();
        Assert.True(game.WaitForOutputLines(line, before + 1, Patience),
            (failure ?? $"the game did not log \"{line}\"") + "\n" + game.Describe());
    }

    /// <summary>Moves the pointer to (x, y) of the screen and waits until a frame saw it there, so a press that
    /// follows lands where the pointer is and not where it was.</summary>
    public static void PointAt(X11Input input, GameProcess game, (int x, int y) at, int windowHeight = 720, string? failure = null)
    {
        var seen = string.Create(CultureInfo.InvariantCulture, $"{Pointer}({at.x}, {windowHeight - at.y})");
        input.MoveTo(at.x, at.y);
        Assert.True(game.WaitUntil(() => game.LastOutputLine(Pointer)?.TrimEnd().EndsWith(seen, StringComparison.Ordinal) == true, Patience),
            (failure ?? $"the game never saw the pointer at ({at.x}, {at.y})") + "\n" + game.Describe());
    }

    /// <summary>Lets the frame that handled what was logged last run to its end (and show on the screen): moves the
    /// pointer a pixel to the side and back on the next call, and waits until a later frame saw it there.</summary>
    public static void AFrameLater(X11Input input, GameProcess game, int windowHeight = 720, string? failure = null)
    {
        var last = game.LastOutputLine(Pointer);
        var m = last is null ? null : Regex.Match(last, @"pointer at \((-?\d+), (-?\d+)\)");
        Assert.True(m is { Success: true }, "the game logged no pointer position\n" + game.Describe());
        var x = int.Parse(m!.Groups[1].Value, CultureInfo.InvariantCulture);
        var y = windowHeight - int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        PointAt(input, game, (x ^ 1, y), windowHeight, failure ?? "no later frame came");
    }

    /// <summary>Presses a mouse button where the pointer is and releases it once a frame saw it down; returns when a
    /// later frame saw it up.</summary>
    public static void Click(X11Input input, GameProcess game, uint button = 1, string? failure = null)
    {
        var name = button switch { 1 => "Left", 2 => "Middle", 3 => "Right", _ => throw new ArgumentOutOfRangeException(nameof(button)) };
        Seen(game, $"Input: mouse down {name}", () => input.ButtonDown(button), failure);
        Seen(game, $"Input: mouse up {name}", () => input.ButtonUp(button), failure);
    }

    /// <summary>Points at <paramref name="at"/> and clicks the left button there.</summary>
    public static void ClickAt(X11Input input, GameProcess game, (int x, int y) at, string? failure = null)
    {
        PointAt(input, game, at);
        Click(input, game, 1, failure);
    }

    /// <summary>Presses a key and releases it once a frame saw it down; returns when a later frame saw it up.</summary>
    public static void Tap(X11Input input, GameProcess game, ulong keysym)
    {
        Seen(game, "Input: key down ", () => input.KeyDown(keysym));
        Seen(game, "Input: key up ", () => input.KeyUp(keysym));
    }
}
