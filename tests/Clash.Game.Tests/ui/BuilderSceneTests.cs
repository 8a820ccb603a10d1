/*
 * Runs the shipped builder scene in a window of a given size and works its rows of next and back
 * buttons. A click on a row changes its counter label and the part on the character, and the tests
 * read both: the label from the row's widgets, the part from the template it was made from. The
 * combined rows for arms, legs and whole body dress several slots at once. Further tests check the
 * layout at two window sizes and the way from the menu to the builder and back.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.Appearance;
using Clash.Game.Network;
using Clash.Game.Store;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

/// <summary>The shipped builder scene, reached from the shipped menu, used through its widgets.</summary>
public class BuilderSceneTests
{
    /// <summary>
    /// Opens a shipped scene in a fresh world and steps it once, so tests start with the scene
    /// already running. The caller disposes the returned fixture.
    /// </summary>
    private static ScreenFixture Load(string scene, int width = 1280, int height = 720)
    {
        var f = new ScreenFixture(width, height);
        // The fixture's own canvas is switched off, which leaves the scene's widgets as the ones
        // to see and click.
        f.Canvas.SceneObject.SetActive(false);
        ShippedContent.Load().Attach(f.World);
        PrivacyPolicy.AgreedStartPolicy = 1; // a player who accepted the privacy policy on an earlier start
        Assert.True(f.World.LoadSceneNow(scene));
        // The menu's network discovery gets a free port before the first step, so that tests
        // running side by side do not meet on one port.
        if (scene == "Menu") SimpleLanNetworkManager.Singleton!.NetworkDiscovery!.broadcastPort = Peer.FreePort();
        f.Step();
        return f;
    }

    private static PartSelectionController Selection(ScreenFixture f) => f.World.FindFirst<PartSelectionController>()!;
    private static CharacterParts Skeleton(ScreenFixture f) => f.World.FindFirst<CharacterParts>()!;
    /// <summary>
    /// Fails if a slot has no row or more than one, so every use also checks that the rows are
    /// unique.
    /// </summary>
    private static UIPartStepper Row(ScreenFixture f, PartSlot slot) => f.World.FindAll<UIPartStepper>().Single(r => r.slot == slot);
    /// <summary>
    /// The counter reads as position and total, such as "2/3". A position of 0 means that this row
    /// has not picked anything.
    /// </summary>
    private static string Label(ScreenFixture f, PartSlot slot) =>
        Row(f, slot).SceneObject.Transform.Find("Counter")!.SceneObject.GetComponent<UiText>()!.text;
    /// <summary>
    /// Placed parts are copies, so they are named by the template they came from; an empty slot
    /// gives null.
    /// </summary>
    private static string? Shown(ScreenFixture f, PartSlot slot) => Template.SourceOf(Skeleton(f).Current(slot))?.Name;

    [Fact]
    public void The_builder_opens_dressed_in_the_first_outfit_with_every_slot_labelled()
    {
        using var f = Load("Builder");
        Assert.DoesNotContain(f.Log.Lines, l => l.Level >= LogLevel.Warning);
        var labels = Enum.GetValues<PartSlot>().ToDictionary(s => s, s => Label(f, s));
        // The limb rows start at 0 although the character wears Ember limbs: those came from the
        // arm and leg rows, which stand at 1/3. The dictionary covers every slot of the enum, so a
        // new slot needs a row and an entry here.
        var expected = new Dictionary<PartSlot, string>
        {
            [PartSlot.Head] = "1/3", [PartSlot.Hair] = "1/2", [PartSlot.HeadAccesories] = "1/2",
            [PartSlot.Chest] = "1/3", [PartSlot.Spine] = "1/3", [PartSlot.LowerSpine] = "1/3",
            [PartSlot.ArmParts] = "1/3", [PartSlot.LegParts] = "1/3", [PartSlot.AllBodyParts] = "0/3",
            [PartSlot.RightWeapon] = "0/3", [PartSlot.LeftWeapon] = "0/3", [PartSlot.LeftShield] = "0/2",
            [PartSlot.RightShoulder] = "0/3", [PartSlot.LeftShoulder] = "0/3", [PartSlot.RightElbow] = "0/3",
            [PartSlot.LeftElbow] = "0/3", [PartSlot.RightHip] = "0/3", [PartSlot.LeftHip] = "0/3",
            [PartSlot.RightKnee] = "0/3", [PartSlot.LeftKnee] = "0/3",
        };
        Assert.Equal(expected, labels);

        // Only the first slots of the enum are places on the body. The arm, leg and whole-body
        // entries are rows that fill several places, so they have no part of their own to show.
        var shown = Enumerable.Range(0, CharacterParts.BoneSlotCount).Select(i => (PartSlot)i).ToDictionary(s => s, s => Shown(f, s));
        Assert.Equal(new Dictionary<PartSlot, string?>
        {
            [PartSlot.Head] = "Head_Block", [PartSlot.Hair] = "Hair_Crest", [PartSlot.HeadAccesories] = "HeadAccesories_Band",
            [PartSlot.RightShoulder] = "Shoulder_Ember", [PartSlot.RightElbow] = "Elbow_Ember", [PartSlot.RightWeapon] = null,
            [PartSlot.LeftShoulder] = "Shoulder_Ember", [PartSlot.LeftElbow] = "Elbow_Ember", [PartSlot.LeftWeapon] = null,
            [PartSlot.LeftShield] = null, [PartSlot.Chest] = "Chest_Ember", [PartSlot.Spine] = "Spine_Ember",
            [PartSlot.LowerSpine] = "LowerSpine_Ember", [PartSlot.RightHip] = "Hip_Ember", [PartSlot.RightKnee] = "Knee_Ember",
            [PartSlot.LeftHip] = "Hip_Ember", [PartSlot.LeftKnee] = "Knee_Ember",
        }, shown);
        // One limb template serves both sides: the left side shows its mirror image.
        var skeleton = Skeleton(f);
        Assert.Equal(-1, skeleton.Current(PartSlot.LeftShoulder)!.Transform.LocalScale.X);
        Assert.Equal(1, skeleton.Current(PartSlot.RightShoulder)!.Transform.LocalScale.X);
        Assert.Equal(-1, skeleton.Current(PartSlot.LeftKnee)!.Transform.LocalScale.X);

        // The whole-body step has an outfit to match in every trunk and limb category.
        var c = Selection(f).PartsCollections!;
        foreach (var map in new[] { c.chestObjects, c.spineObjects, c.lowerSpineObjects, c.shoulderObjects, c.elbowObjects, c.hipObjects, c.kneeObjects })
            Assert.Equal(["Ember", "Iron", "Reed"], map.Keys);
        // The order matters as well: the first key is what the first click on next shows, here
        // Longfang for either hand and Buckler for the shield.
        Assert.Equal(["Longfang", "Thornmace", "Wardenblade"], c.weaponObjects.Keys);
        Assert.Equal(["Buckler", "Warden"], c.shieldObjects.Keys);
    }

    // Each row's next button, clicked once on a freshly opened builder: its label, and what the slot then shows.
    [Theory]
    [InlineData(PartSlot.Head, "2/3", PartSlot.Head, "Head_Round")]
    [InlineData(PartSlot.Hair, "2/2", PartSlot.Hair, "Hair_Crop")]
    [InlineData(PartSlot.HeadAccesories, "2/2", PartSlot.HeadAccesories, "HeadAccesories_Horns")]
    [InlineData(PartSlot.Chest, "2/3", PartSlot.Chest, "Chest_Iron")]
    [InlineData(PartSlot.Spine, "2/3", PartSlot.Spine, "Spine_Iron")]
    [InlineData(PartSlot.LowerSpine, "2/3", PartSlot.LowerSpine, "LowerSpine_Iron")]
    [InlineData(PartSlot.ArmParts, "2/3", PartSlot.LeftElbow, "Elbow_Iron")]
    [InlineData(PartSlot.LegParts, "2/3", PartSlot.RightHip, "Hip_Iron")]
    [InlineData(PartSlot.AllBodyParts, "1/3", PartSlot.LowerSpine, "LowerSpine_Ember")]
    [InlineData(PartSlot.RightShoulder, "1/3", PartSlot.RightShoulder, "Shoulder_Ember")]
    [InlineData(PartSlot.RightElbow, "1/3", PartSlot.RightElbow, "Elbow_Ember")]
    [InlineData(PartSlot.LeftShoulder, "1/3", PartSlot.LeftShoulder, "Shoulder_Ember")]
    [InlineData(PartSlot.LeftElbow, "1/3", PartSlot.LeftElbow, "Elbow_Ember")]
    [InlineData(PartSlot.RightHip, "1/3", PartSlot.RightHip, "Hip_Ember")]
    [InlineData(PartSlot.RightKnee, "1/3", PartSlot.RightKnee, "Knee_Ember")]
    [InlineData(PartSlot.LeftHip, "1/3", PartSlot.LeftHip, "Hip_Ember")]
    [InlineData(PartSlot.LeftKnee, "1/3", PartSlot.LeftKnee, "Knee_Ember")]
    [InlineData(PartSlot.RightWeapon, "1/3", PartSlot.RightWeapon, "Weapon_Longfang")]
    [InlineData(PartSlot.LeftWeapon, "1/3", PartSlot.LeftWeapon, "Weapon_Longfang")]
    [InlineData(PartSlot.LeftShield, "1/2", PartSlot.LeftShield, "Shield_Buckler")]
    public void Each_rows_next_button_steps_its_slot_and_places_a_fresh_part(PartSlot row, string label, PartSlot slot, string part)
    {
        using var f = Load("Builder");
        // Taken before the click, to tell a newly placed part from the old one even if both come
        // from the same template.
        var before = Skeleton(f).Current(slot);
        f.Click(Row(f, row).buttonNext!);
        f.Step();
        Assert.Equal(label, Label(f, row));
        Assert.Equal(part, Shown(f, slot));
        Assert.NotSame(before, Skeleton(f).Current(slot));
        // Weapon and shield slots start empty, so there may be nothing to remove. Otherwise the
        // old part must be gone: the right shoulder goes from 0/3 to 1/3 and shows Shoulder_Ember
        // both times, but as a new object.
        Assert.True(before is null || before.IsDestroyed);
    }

    [Fact]
    public void The_back_button_of_a_row_steps_back_and_wraps_to_the_last_part()
    {
        using var f = Load("Builder");
        f.Click(Row(f, PartSlot.Head).buttonPrevious!);
        f.Step();
        Assert.Equal(("3/3", "Head_Tall"), (Label(f, PartSlot.Head), Shown(f, PartSlot.Head)));
        // This row starts at 0/3, before its first outfit, and stepping back from there also lands
        // on the last one. Chest and left knee are checked to show that trunk and limbs both
        // follow.
        f.Click(Row(f, PartSlot.AllBodyParts).buttonPrevious!);
        f.Step();
        Assert.Equal(("3/3", "Chest_Reed", "Knee_Reed"), (Label(f, PartSlot.AllBodyParts), Shown(f, PartSlot.Chest), Shown(f, PartSlot.LeftKnee)));
    }

    /// <summary>
    /// Allows half a pixel outside on each side, so rounding in the layout does not fail the test.
    /// </summary>
    private static bool Inside(Rect outer, Rect r) => r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;
    /// <summary>
    /// Counts only an overlap deeper than half a pixel on both axes. With one right edge at 100, a
    /// neighbour starting at 99.6 passes, while one starting at 99 overlaps if they also share
    /// height.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_control_and_label_of_the_builder_fits_the_window_and_reads(int width, int height)
    {
        using var f = Load("Builder", width, height);
        var screen = new Rect(0, 0, width, height);
        var canvas = f.World.FindAll<UiCanvas>().Single(c => c.SceneObject.Name == "BuilderCanvas").SceneObject;
        var buttons = canvas.GetComponentsInChildren<UiButton>();
        Assert.Equal(42, buttons.Count); // back and next of twenty rows, back, and the save note
        foreach (var b in buttons) Assert.True(Inside(screen, b.ScreenRect), $"{b.SceneObject.Name} at {b.ScreenRect}");
        // Starting at i + 1 compares each pair once and no button with itself; 42 buttons make 861
        // pairs.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i].ScreenRect, buttons[j].ScreenRect), $"{buttons[i].SceneObject.Name} overlaps {buttons[j].SceneObject.Name}");
        var texts = canvas.GetComponentsInChildren<UiText>();
        foreach (var t in texts)
        {
            Assert.True(Inside(screen, t.ScreenRect), $"{t.SceneObject.Name} at {t.ScreenRect}");
            // Font size times scale is the size on screen, so a text that is fine in one window
            // can still fail in the other.
            Assert.True(t.fontSize * t.Scale >= 15f, $"{t.SceneObject.Name} is too small to read");
        }
        // Texts outside the buttons never cover one another, and the character stands clear of both panels.
        var free = texts.Where(t => t.SceneObject.GetComponentInParent<UiButton>() is null).ToList();
        for (int i = 0; i < free.Count; i++)
            for (int j = i + 1; j < free.Count; j++)
                Assert.False(Overlap(free[i].ScreenRect, free[j].ScreenRect), $"{free[i].SceneObject.Name} overlaps {free[j].SceneObject.Name}");
        var camera = Camera.Main!;
        // The order counts: the check below takes the first panel as the left one and the second
        // as the right one.
        var panels = new[] { "BodyPanel", "LimbsPanel" }.Select(n => canvas.Transform.FindDeep(n)!.SceneObject.GetComponent<UiRect>()!.ScreenRect).ToList();
        foreach (var bone in new[] { PartSlot.Head, PartSlot.LeftShoulder, PartSlot.RightShoulder, PartSlot.LeftKnee })
        {
            var p = CameraMath.WorldToScreenPoint(camera, Skeleton(f).Bone(bone)!.Position, width, height);
            // Each bone's screen position must keep 40 pixels clear of both panels' inner edges.
            // The shoulders show the width of the character, the head and a knee its height.
            Assert.True(p.X > panels[0].XMax + 40 && p.X < panels[1].X - 40, $"the {bone} is behind a panel at x {p.X}");
            Assert.True(p.Y > 0 && p.Y < height, $"the {bone} is off the window at y {p.Y}");
        }
        var save = f.World.FindFirst<SavePrefab>()!;
        Assert.Equal("SAVING IS NOT AVAILABLE", save.savePathText!.text);
        // The note sits in a button that cannot be pressed; it is one of the 42 counted above.
        Assert.False(save.savePathText.SceneObject.GetComponentInParent<UiButton>()!.interactable);
    }

    [Fact]
    public void The_menus_builder_button_opens_the_builder_keeping_the_picks_and_back_or_escape_return()
    {
        using var f = Load("Menu");
        // Gives the menu time to fade in before its buttons are clicked.
        f.Step(90);
        var menu = f.World.FindFirst<UIMainMenu>()!;
        // One step from the first character selects index 1, the value that must survive both
        // scene changes below.
        f.Click(menu.buttonNextCharacter!);
        var button = menu.buttonBuilder!;
        Assert.Equal("BUILDER", button.SceneObject.GetComponentInChildren<UiText>()!.text);
        f.Click(button);
        f.Step();
        Assert.Equal("Builder", f.World.CurrentScene);
        // Read from the save, which is how the pick outlives the menu scene.
        Assert.Equal(1, PlayerSave.GetSelectCharacter());
        Assert.Equal("1/3", Label(f, PartSlot.Head));

        f.Click(f.World.FindFirst<UIPartBuilder>()!.buttonBack!);
        f.Step();
        Assert.Equal("Menu", f.World.CurrentScene);
        f.Step(90); // the menu fades in
        // The menu is looked up again because the earlier one went away with its scene; the new
        // one must take the pick from the save.
        Assert.Equal(1, f.World.FindFirst<UIMainMenu>()!.SelectCharacter);

        f.Click(f.World.FindFirst<UIMainMenu>()!.buttonBuilder!);
        f.Step();
        Assert.Equal("Builder", f.World.CurrentScene);
        // The second way out, by key instead of the back button, must end in the same scene.
        f.Tap(Key.Escape);
        f.Step();
        Assert.Equal("Menu", f.World.CurrentScene);
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
