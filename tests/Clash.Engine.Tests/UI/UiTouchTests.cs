/*
 * Feeds touches into the fixture's input and checks how buttons, pointer areas and the position
 * lookup respond to fingers beside the mouse. Finger sets one touch and runs a frame, and Lift
 * ends that touch and removes it, so a usual tap is a Finger call with Began followed by Lift.
 * Tests edit the Touches list directly where they need what the helpers can't give, such as a
 * touch that vanishes without an end. Pointers are told apart by id, with the mouse under an id of
 * its own.
 */
using System.Numerics;
using Clash.Engine.Input;
using Clash.Engine.UI;

namespace Clash.Engine.Tests.UI;

public class UiTouchTests
{
    /// <summary>
    /// Keeps one entry per finger id: a known id is overwritten in place, an unknown one is added.
    /// The phase given is therefore seen for exactly one frame. An ended touch is left in the list
    /// as it is, for Lift to remove.
    /// </summary>
    private static void Finger(UiFixture f, int id, Vector2 p, TouchPhase phase)
    {
        var i = f.Input.Touches.FindIndex(t => t.FingerId == id);
        var touch = new Touch(id, p, Vector2.Zero, phase);
        if (i < 0) f.Input.Touches.Add(touch); else f.Input.Touches[i] = touch;
        f.Frame();
        // Held still from the next frame on, as a platform reports it.
        if (phase is TouchPhase.Began or TouchPhase.Moved)
            f.Input.Touches[f.Input.Touches.FindIndex(t => t.FingerId == id)] = touch with { Phase = TouchPhase.Stationary };
    }

    /// <summary>
    /// Ends the touch where it last was, so what lies under that point decides the click. The
    /// finger must be in the list, or Single throws. The second frame runs with the touch gone, as
    /// after a real lift.
    /// </summary>
    private static void Lift(UiFixture f, int id)
    {
        Finger(f, id, f.Input.Touches.Single(t => t.FingerId == id).Position, TouchPhase.Ended);
        f.Input.Touches.RemoveAll(t => t.FingerId == id);
        f.Frame();
    }

    [Fact]
    public void A_finger_clicks_a_button_when_it_lifts_over_it_and_not_when_it_slides_off_or_vanishes()
    {
        using var f = new UiFixture();
        var clicks = 0;
        var button = f.Button(f.Root, "Go", 0, 0);
        button.onClick.AddListener(() => clicks++);
        f.Frame();
        var at = UiFixture.Center(button);

        Finger(f, 4, at, TouchPhase.Began);
        Finger(f, 4, at + new Vector2(5, 0), TouchPhase.Moved);
        Assert.Equal(0, clicks);
        Lift(f, 4);
        Assert.Equal(1, clicks);

        Finger(f, 4, at, TouchPhase.Began);
        Finger(f, 4, new Vector2(10, 10), TouchPhase.Moved);
        Lift(f, 4);
        Assert.Equal(1, clicks);

        Finger(f, 5, at, TouchPhase.Began);
        // The finger is still over the button when it disappears, so a click here would mean that
        // a lost touch is treated as a lift.
        f.Input.Touches.Clear();   // no longer reported, no end
        f.Frame();
        Assert.Equal(1, clicks);
        // The mouse is unaffected by the fingers.
        Assert.False(f.Ui.PointerOverUi);
    }

    [Fact]
    public void The_worlds_click_listeners_hear_finger_clicks_as_they_hear_mouse_clicks()
    {
        using var f = new UiFixture();
        var heard = new List<string>();
        var button = f.Button(f.Root, "Go", 0, 0);
        f.Ui.Clicked += e => heard.Add(e.Name);
        f.Frame();
        var at = UiFixture.Center(button);

        f.Press(at.X, at.Y);
        f.Release(at.X, at.Y);
        Finger(f, 3, at, TouchPhase.Began);
        Lift(f, 3);
        // Slid off before lifting: no click, nothing heard.
        Finger(f, 3, at, TouchPhase.Began);
        Finger(f, 3, new Vector2(10, 10), TouchPhase.Moved);
        Lift(f, 3);
        // One entry from the mouse and one from the first tap; the slide adds none.
        Assert.Equal(new[] { button.Name, button.Name }, heard);
    }

    [Fact]
    public void A_tap_seen_only_as_ended_clicks_once_and_a_reused_id_starts_a_new_press()
    {
        using var f = new UiFixture();
        var clicks = 0;
        var button = f.Button(f.Root, "Go", 0, 0);
        button.onClick.AddListener(() => clicks++);
        var area = f.Box(f.Root, "Pad", 400, 0, 200, 200).AddComponent<UiPointerArea>();
        var log = new List<string>();
        area.onPointerDown.AddListener(p => log.Add($"down {p.PointerId}"));
        area.onPointerUp.AddListener(p => log.Add($"up {p.PointerId}"));
        f.Frame();

        // The press and the lift both fall within this one frame, with no Began before it. The
        // frame after the list is cleared must not count the tap again.
        f.Input.Touches.Add(new Touch(1, UiFixture.Center(button), Vector2.Zero, TouchPhase.Ended));
        f.Frame();
        f.Input.Touches.Clear();
        f.Frame();
        Assert.Equal(1, clicks);

        // Finger 2 holds the pad; the platform then reports a new touch under the same id on the button.
        Finger(f, 2, UiFixture.Center(area), TouchPhase.Began);
        // The id is still in the list, so Finger replaces the entry with a second Began. The pad
        // must get its release first, and the button must take a fresh press, or the lift below
        // would not click it.
        Finger(f, 2, UiFixture.Center(button), TouchPhase.Began);
        Assert.Equal(new[] { "down 2", "up 2" }, log);
        Lift(f, 2);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void An_area_is_held_by_each_pointer_on_its_own_and_released_by_each()
    {
        using var f = new UiFixture();
        var area = f.Box(f.Root, "Pad", 0, 0, 300, 300).AddComponent<UiPointerArea>();
        var log = new List<string>();
        area.onPointerDown.AddListener(p => log.Add($"down {p.PointerId}"));
        // Reads IsPressed inside the listener, so the log shows whether another pointer still
        // holds the area once this one has been let go.
        area.onPointerUp.AddListener(p => log.Add($"up {p.PointerId} {(area.IsPressed ? "held" : "free")}"));
        f.Frame();
        var at = UiFixture.Center(area);

        Finger(f, 2, at, TouchPhase.Began);
        f.Press(at.X + 20, at.Y);
        Finger(f, 7, at - new Vector2(20, 0), TouchPhase.Began);
        // Held pointers are listed in the order they pressed, with the mouse among the fingers.
        Assert.Equal(new[] { 2, UiPointer.MouseId, 7 }, area.HeldPointers);
        Lift(f, 2);
        f.Input.Touches.Clear();   // finger 7 gone without an end
        f.Frame();
        f.Release(at.X, at.Y);
        Assert.Equal(new[] { "down 2", "down -1", "down 7", "up 2 held", "up 7 held", "up -1 free" }, log);

        // Hidden while two fingers hold it: both are released.
        log.Clear();
        Finger(f, 1, at, TouchPhase.Began);
        Finger(f, 3, at, TouchPhase.Began);
        area.SceneObject.SetActive(false);
        // Hiding releases at once, without a frame, and the latest finger first, so only finger 1
        // finds the area free.
        Assert.Equal(new[] { "down 1", "down 3", "up 3 held", "up 1 free" }, log);
        f.Frame();
        Lift(f, 1);
        // Both fingers were still reported after the hiding, yet neither the frame nor the lift
        // may release them a second time.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void The_pointer_position_is_the_mouse_or_the_finger_of_that_id()
    {
        using var f = new UiFixture();
        f.Input.MousePosition = new Vector2(5, 6);
        f.Input.Touches.Add(new Touch(9, new Vector2(50, 60), Vector2.Zero, TouchPhase.Began));
        f.Input.Touches.Add(new Touch(4, new Vector2(70, 80), Vector2.Zero, TouchPhase.Began));
        f.Frame();
        Assert.True(UiPointer.TryGetPosition(f.World.Input, UiPointer.MouseId, out var mouse));
        Assert.Equal(new Vector2(5, 6), mouse);
        Assert.True(UiPointer.TryGetPosition(f.World.Input, 4, out var four));
        Assert.Equal(new Vector2(70, 80), four);
        // Index 1 of the touch list exists and holds finger 4, so a lookup by index instead of id
        // would wrongly succeed here.
        Assert.False(UiPointer.TryGetPosition(f.World.Input, 1, out _));
    }
}
