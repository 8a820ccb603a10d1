/*
 * Checks how two recorded sets of frame inputs compare: as a whole, with their parts left out, and
 * part by part. A helper builds a baseline frame with at most one named change, and the theory
 * compares it in both directions with a reference frame. The other tests cover clearing and zeros
 * of opposite sign. No window is opened, so the results rest on the recorded values alone.
 */
using System.Numerics;
using Clash.Desktop;
using Clash.Engine.Rendering;
using Xunit;

namespace Clash.Desktop.Tests;

public class FrameInputsTests
{
    /// <summary>
    /// The translation is applied after the scale, so M41 to M43 hold 1, 2, 3 unscaled and M44 is
    /// 1.
    /// </summary>
    private static readonly Matrix4x4 Part = Matrix4x4.CreateScale(0.4f, 1.2f, 0.4f) * Matrix4x4.CreateTranslation(1, 2, 3);

    /// <summary>The inputs of the waiting privacy dialog's frame, in the order the renderer adds them, with one thing
    /// changed by <paramref name="change"/> (or nothing).</summary>
    private static FrameInputs Frame(string change)
    {
        var f = new FrameInputs();
        f.Add(change == "screen width" ? 1281 : 1280);
        f.Add(720);
        f.Add(new Vector3(0.3f, -1f, change == "light" ? 0.21f : 0.2f));
        f.Add(change == "nan" ? float.NaN : 0f);
        var moved = Part * Matrix4x4.CreateTranslation(0, 0.001f, 0);
        // A colour change alters only M44 of the first matrix, from 1 to 0.5, while a move alters
        // both matrices, taking M42 from 2 to 2.001.
        var drawn = change == "part colour" ? Part with { M44 = 0.5f } : change == "part moves" ? moved : Part;
        f.AddPart(0, change == "part batch" ? 5 : 4, drawn, change == "part moves" ? moved : Part);
        // This is the part at index 1, which is why the "part camera" row expects 1 and the other
        // part rows expect 0.
        f.AddPart(change == "part camera" ? 1 : 0, 8, Part, Part);
        if (change == "one more part") f.AddPart(0, 4, Part, Part);
        var commands = new List<OverlayCommand>
        {
            new OverlayRect(0, new Rect(260, 120, 760, 480), new Color(0.06f, 0.09f, 0.15f, 1)),
            new OverlayText(0, change == "text" ? "Tick the box" : "Tick the box to accept the policy", new Rect(340, 445, 600, 30), 18, Color.White),
            new OverlayRect(change == "sort order" ? 1 : 0, new Rect(400, 504, 220, 52),
                change == "hover colour" ? new Color(0.3f, 0.3f, 0.4f, 1) : new Color(0.18f, 0.23f, 0.33f, 1)),
        };
        if (change == "commands swapped") (commands[0], commands[2]) = (commands[2], commands[0]);
        if (change == "one command less") commands.RemoveAt(1);
        f.Add(commands);
        return f;
    }

    [Theory]
    [InlineData("nothing", true, -1)]
    [InlineData("nan", true, -1)] // by bits: the same NaN again is the same input
    [InlineData("screen width", false, -1)]
    [InlineData("light", false, -1)]
    [InlineData("part moves", false, 0)]
    [InlineData("part colour", false, 0)]
    [InlineData("part batch", false, 0)]
    [InlineData("part camera", false, 1)]
    [InlineData("one more part", false, -1)]
    [InlineData("text", false, -1)]
    [InlineData("sort order", false, -1)]
    [InlineData("hover colour", false, -1)]
    [InlineData("commands swapped", false, -1)]
    [InlineData("one command less", false, -1)]
    public void Only_a_frame_made_from_the_same_inputs_is_the_same(string change, bool same, int changedPart)
    {
        // The NaN row needs NaN on both sides, since an ordinary == between two NaNs is false and
        // would hide a bitwise match.
        var last = Frame(change == "nan" ? "nan" : "nothing");
        var now = Frame(change);
        Assert.Equal(same, now.SameAs(last));
        Assert.Equal(same, last.SameAs(now));
        // Only a frame whose parts alone changed may be drawn again where they are, and only that part differs.
        var partsOnly = same || changedPart >= 0;
        Assert.Equal(partsOnly, now.SameButParts(last));
        Assert.Equal(partsOnly, last.SameButParts(now));
        // Part counts can differ past this point, as with "one more part" (3 against 2), so
        // indexing both frames would not be valid.
        if (!partsOnly) return;
        // For an unchanged frame changedPart is -1, which no index equals, so each part has to
        // match.
        for (int i = 0; i < now.PartCount; i++) Assert.Equal(i != changedPart, now.SamePart(last, i));
    }

    [Fact]
    public void Cleared_inputs_hold_nothing_of_the_last_frame()
    {
        var f = Frame("nothing");
        f.Clear();
        Assert.True(f.SameAs(new FrameInputs()));
        Assert.False(f.SameAs(Frame("nothing")));
        Assert.True(Frame("nothing").SameAs(Frame("nothing")));
    }

    [Fact]
    public void Zero_and_minus_zero_count_as_different()
    {
        var a = new FrameInputs();
        var b = new FrameInputs();
        a.Add(0f);
        b.Add(-0f);
        // 0f == -0f is true in C#, so this holds only if the sign bit is compared.
        Assert.False(a.SameAs(b));
        var c = new FrameInputs();
        var d = new FrameInputs();
        c.AddPart(0, 0, Part with { M41 = 0f }, Part);
        d.AddPart(0, 0, Part with { M41 = -0f }, Part);
        Assert.True(c.SameButParts(d));
        Assert.False(c.SamePart(d, 0));
    }
}
