/*
 * Exercises the text field and the dropdown by simulated clicks, typing and keys, then checks
 * their state, the events they raised and what was drawn. Field and Dropdown each build a scene,
 * subscribe lists that record events in order, and run a first frame before handing over. The
 * field takes typed text only while focused, so its tests click its centre first. Caret and
 * PopupTexts pick the caret and the open list's rows out of the frame's draw commands, and so show
 * the state as of the last frame run.
 */
using System.Numerics;
using Clash.Engine.Input;
using Clash.Engine.Rendering;
using Clash.Engine.UI;

namespace Clash.Engine.Tests.UI;

public class UiTextEntryTests
{
    /// <summary>
    /// Centre of the 1280x720 screen, which is also the centre of the box made in Field, so a click
    /// here focuses the field.
    /// </summary>
    private const float Cx = 640, Cy = 360;

    /// <summary>
    /// A limit of 0 means no limit: the first case below types six characters with it and keeps
    /// them all.
    /// </summary>
    private static (UiFixture f, UiInputField field, List<string> changes, List<string> ends) Field(
        InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var f = new UiFixture();
        var o = f.Box(f.Root, "field", 0, 0, 300, 50);
        o.AddComponent<UiImage>();
        var field = o.AddComponent<UiInputField>();
        field.contentType = type;
        field.characterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        f.Frame();
        return (f, field, changes, ends);
    }

    /// <summary>
    /// In the integer cases a minus is taken only at the start: "-4a0-5." loses the letter, the
    /// second minus and the point, and leaves "-405". The last case shows that a tab and a newline
    /// are refused as well.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "Ab 1-x", "Ab 1-x")]
    [InlineData(InputContentType.Standard, 4, "Ab 1-x", "Ab 1")]
    [InlineData(InputContentType.IntegerNumber, 0, "-4a0-5.", "-405")]
    [InlineData(InputContentType.IntegerNumber, 2, "12345", "12")]
    [InlineData(InputContentType.IntegerNumber, 0, "\t7\n", "7")]
    public void Typing_goes_in_only_while_focused_within_limit_and_content_type(InputContentType type, int limit, string typed, string expected)
    {
        var (f, field, changes, _) = Field(type, limit);
        using var _f = f;
        f.Type("zz");                 // not focused yet
        Assert.Equal("", field.Text);
        f.Click(Cx, Cy);
        Assert.True(field.IsFocused);
        // Typed one at a time so that each accepted character raises its own change. Each of those
        // texts is longer than the one before, so a repeated entry in changes can only come from a
        // refused character, which is what the Distinct check below relies on.
        foreach (var ch in typed) f.Type(ch.ToString());
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, changes[^1]);
        Assert.Equal(changes.Count, changes.Distinct().Count()); // a refused character raises nothing
    }

    [Fact]
    public void Backspace_and_caret_keys_edit_at_the_caret_and_held_backspace_repeats()
    {
        var (f, field, changes, _) = Field();
        using var _f = f;
        f.Click(Cx, Cy);
        f.Type("abcd");
        f.Tap(Key.Backspace);
        Assert.Equal("abc", field.Text);
        f.Tap(Key.Left);
        f.Tap(Key.Left);
        // Two steps left from the end of "abc" put the caret after "a", so X lands at index 1 and
        // the caret moves behind it. Delete then removes the "b" that follows, not the X.
        f.Type("X");
        Assert.Equal("aXbc", field.Text);
        f.Tap(Key.Delete);
        Assert.Equal("aXc", field.Text);
        f.Tap(Key.Home);
        f.Tap(Key.Backspace);             // nothing before the caret
        Assert.Equal("aXc", field.Text);
        f.Tap(Key.End);
        // The four characters typed in one call count as one change, and the caret keys and the
        // Backspace at the start add none.
        Assert.Equal(new[] { "abcd", "abc", "aXbc", "aXc" }, changes);

        // Thirteen characters after "aXc" make 16. The press and ten repeats remove 11 of them,
        // which leaves the five checked below. The extra frames after the release would shorten
        // the text further if the repeat did not stop.
        f.Type("defghijklmnop");
        f.Input.Press(Key.Backspace);
        f.Frame(60);                      // one second held: the press, then ten repeats after half a second
        f.Input.Release(Key.Backspace);
        f.Frame(5);
        Assert.Equal("aXcde", field.Text);
    }

    [Fact]
    public void Return_or_a_click_elsewhere_ends_the_edit_once()
    {
        var (f, field, _, ends) = Field();
        using var _f = f;
        f.Click(Cx, Cy);
        f.Type("Bob");
        Assert.True(UiSystem.IsTextInputFocused);
        f.Tap(Key.Return);
        Assert.False(field.IsFocused);
        Assert.False(UiSystem.IsTextInputFocused);
        f.Type("x");
        Assert.Equal("Bob", field.Text);
        f.Click(Cx, Cy);
        f.Type("!");
        // The first click outside ends the edit and the second finds nothing focused, so "Bob!" is
        // recorded once for the pair.
        f.Click(10, 10);                  // empty screen
        f.Click(10, 10);
        Assert.Equal(new[] { "Bob", "Bob!" }, ends);
        f.Click(Cx, Cy);
        // No frame runs before the check, so hiding the object must end the edit at once. The
        // event is raised although the text has not changed since the last one.
        field.SceneObject.SetActive(false); // a screen hidden while editing ends the edit too
        Assert.Equal(new[] { "Bob", "Bob!", "Bob!" }, ends);
        Assert.Null(f.Ui.Focused);
    }

    [Fact]
    public void Text_from_code_notifies_only_on_change_and_is_held_to_the_field_rules()
    {
        var (f, field, changes, _) = Field(InputContentType.IntegerNumber, 3);
        using var _f = f;
        field.Text = "25";
        field.Text = "25";
        // Cut to the limit of 3 before it is stored, so listeners get "123" and not the text that
        // was assigned.
        field.Text = "1234";
        field.SetTextWithoutNotify("9");
        // Filtering leaves nothing of "x". The field held "9" by then, so the empty result is a
        // change and is raised, while the silent "9" never appears in changes.
        field.Text = "x";
        Assert.Equal("", field.Text);
        Assert.Equal(new[] { "25", "123", "" }, changes);

        // A validator that rewrites the text from inside the change event ends with its value kept.
        field.onValueChanged.AddListener(t => { if (!int.TryParse(t, out _)) field.Text = "0"; });
        f.Click(Cx, Cy);
        f.Type("7");
        // The field becomes empty, the listener fails to parse that and assigns "0" while the
        // outer change is still being raised. The nested event parses and stops there. The outer
        // edit must not write its empty text back afterwards.
        f.Tap(Key.Backspace);
        Assert.Equal("0", field.Text);
    }

    [Fact]
    public void Caret_blinks_while_focused_and_follows_the_text()
    {
        var (f, field, _, _) = Field();
        using var _f = f;
        field.placeholder = "Name";
        f.Frame();
        Assert.Equal("Name", f.Only<OverlayText>().Text);
        f.Click(Cx, Cy);
        f.Type("ab");
        var text = f.Only<OverlayText>();
        Assert.Equal("ab", text.Text);
        var caret = Caret(f);
        Assert.NotNull(caret);
        // Uses the draw list's own measurer, so the expected caret position, the text's left edge
        // plus the width of "ab", holds whatever font metrics are in use.
        var measured = OverlayDrawList.For(f.World).Measurer.Measure("ab", field.fontSize).X;
        Assert.Equal(text.Box.X + measured, caret!.Pixels.X, 3);

        var shown = new List<bool>();
        // Ninety frames are one and a half seconds. The caret has to be missing in some frame and
        // present in one of the last 50, so a caret that goes out early and stays out fails.
        for (int i = 0; i < 90; i++) { f.Frame(); shown.Add(Caret(f) is not null); }
        Assert.Contains(false, shown);
        Assert.Contains(true, shown[40..]);
        f.Tap(Key.Return);
        Assert.Null(Caret(f));
    }

    /// <summary>
    /// Recognises the caret by its width alone: the field's background is 300 wide. A new rectangle
    /// of 2 or less in these scenes would be taken for it. Gives null when the caret is not drawn.
    /// </summary>
    private static OverlayRect? Caret(UiFixture f) =>
        f.Commands.OfType<OverlayRect>().FirstOrDefault(r => r.Pixels.Width <= 2f);

    [Fact]
    public void Long_text_shows_the_part_with_the_caret()
    {
        var (f, field, _, _) = Field();
        using var _f = f;
        f.Click(Cx, Cy);
        f.Type(new string('w', 40) + "END");
        var shown = f.Only<OverlayText>().Text;
        Assert.EndsWith("END", shown);
        // The text has 43 characters, so a shorter one that still ends in END has lost its front,
        // not its tail.
        Assert.True(shown.Length < 43);
    }

    private static (UiFixture, UiDropdown, List<int>, UiButton) Dropdown()
    {
        var f = new UiFixture();
        var o = f.Box(f.Root, "dd", 0, 100, 300, 40);
        o.AddComponent<UiImage>();
        var dd = o.AddComponent<UiDropdown>();
        dd.AddOptions(new[] { "Arena", "Forest", "Castle" });
        var picks = new List<int>();
        dd.onValueChanged.AddListener(picks.Add);
        // A button under where the list opens, to see that list clicks do not reach it.
        var below = f.Button(f.Root, "below", 0, 40, 300, 40);
        f.Frame();
        return (f, dd, picks, below);
    }

    [Fact]
    public void Dropdown_opens_on_click_picks_a_row_and_raises_its_event()
    {
        var (f, dd, picks, below) = Dropdown();
        using var _f = f;
        int belowClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        Assert.Equal("Arena", dd.CaptionText);
        f.Click(dd);
        Assert.True(dd.IsExpanded);
        Assert.Equal(new[] { "Arena", "Forest", "Castle" }, PopupTexts(f));
        Assert.True(UiSystem.IsPointerOverUi);

        // Rows are the dropdown's height, below it: the second row's centre.
        var r = dd.ScreenRect;
        // The list hangs from the dropdown's bottom edge at 440, so one and a half row heights
        // down is y 380, the middle of the row at index 1.
        f.Click(r.X + 50, r.Y - r.Height * 1.5f);
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.Value);
        Assert.Equal("Forest", dd.CaptionText);
        Assert.Equal(new[] { 1 }, picks);
        Assert.Equal(0, belowClicks);

        f.Click(dd);
        f.Click(r.X + 50, r.Y - r.Height * 1.5f); // the same row again: no event
        Assert.Equal(new[] { 1 }, picks);
    }

    [Fact]
    public void Dropdown_closes_on_an_outside_click_without_picking_or_clicking_what_is_there()
    {
        var (f, dd, picks, below) = Dropdown();
        using var _f = f;
        var other = f.Button(f.Root, "other", -500, -300);
        int otherClicks = 0;
        other.onClick.AddListener(() => otherClicks++);
        f.Frame();
        f.Click(dd);
        // The open list uses up this click to close itself. Only the next click on the same
        // button, after the list is gone, counts.
        f.Click(other);
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, otherClicks);
        Assert.Empty(picks);
        Assert.DoesNotContain(f.Commands, c => c.SortOrder == UiPopup.PopupSortOrder);
        f.Click(other);
        Assert.Equal(1, otherClicks);
        // Clicking the dropdown while open closes it.
        f.Click(dd);
        // Must not be handled as an outside click that closes the list and then as a dropdown
        // click that opens it again.
        f.Click(dd);
        Assert.False(dd.IsExpanded);
    }

    [Fact]
    public void Dropdown_near_the_bottom_opens_upward_and_long_lists_scroll()
    {
        using var f = new UiFixture();
        var o = UiBuild.Child(f.Root, "dd", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(300, 40));
        var dd = o.AddComponent<UiDropdown>();
        dd.maxVisibleRows = 3;
        dd.AddOptions(Enumerable.Range(0, 6).Select(i => "map" + i));
        f.Frame();
        f.Click(dd);
        var popup = Assert.IsType<UiDropdown.ListPopup>(f.Ui.OpenPopupPanel);
        // Three rows of 40 do not fit under a dropdown this close to the screen's bottom, so the
        // list starts at its top edge, y 60, and reaches up to 180.
        UiLayoutTests.AssertRect(new[] { 490f, 60f, 300f, 120f }, popup.Bounds);
        Assert.Equal(new[] { "map0", "map1", "map2" }, PopupTexts(f));
        f.MoveTo(640, 100);
        f.Input.Scroll(-1);
        f.Frame();
        Assert.Equal(new[] { "map1", "map2", "map3" }, PopupTexts(f));
        // The top row spans 140 to 180. After one notch it shows map1, so the pick must add the
        // scroll position to the row: index 1, not 0.
        f.Click(640, 160);   // top row
        Assert.Equal(1, dd.Value);
    }

    /// <summary>
    /// The sort order separates the list's rows from the dropdown's caption, which can show the
    /// same text. Empty when no list is open.
    /// </summary>
    private static IEnumerable<string> PopupTexts(UiFixture f) =>
        f.Commands.OfType<OverlayText>().Where(t => t.SortOrder == UiPopup.PopupSortOrder).Select(t => t.Text);

    [Fact]
    public void Dropdown_keeps_its_position_across_option_changes()
    {
        var (f, dd, picks, _) = Dropdown();
        using var _f = f;
        dd.Value = 2;
        dd.ClearOptions();
        Assert.Equal("", dd.CaptionText);
        dd.AddOptions(new[] { "Deathmatch", "Teams" });
        // The chosen index 2 is kept though only 0 and 1 exist, and the caption falls back to the
        // last option. Once "Solo" fills index 2 it is shown without a new choice.
        Assert.Equal("Teams", dd.CaptionText);   // past the end shows the last
        dd.AddOption("Solo");
        Assert.Equal("Solo", dd.CaptionText);
        dd.Value = 2;
        dd.Value = 7;                            // clamps to the last: already there
        // Only the first assignment is recorded: clearing and adding options raise nothing, nor
        // does setting 2 again or 7, which clamps to 2.
        Assert.Equal(new[] { 2 }, picks);
        f.Frame();
        Assert.Contains(f.Commands.OfType<OverlayText>(), t => t.Text == "Solo");
    }
}
