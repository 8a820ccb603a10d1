using System.Diagnostics;
using System.Numerics;
using Clash.Desktop.Tests.Support;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.Appearance;
using Clash.Game.UI;
using static Clash.Desktop.Tests.Support.Screens;

namespace Clash.Desktop.Tests;

/// <summary>
/// The part builder in a real window, driven by real X input: opened from the menu, the head, the weapon and the
/// whole body stepped, each step seen in the labels and in the picture; and mirrored limbs drawn lit like the
/// parts they mirror. The turntable is held still in these copies of the content, so a change of the picture
/// comes from the clicks. Screens are kept under artifacts/.
/// </summary>
[Collection("desktop process")]
public sealed class BuilderWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const string Scene = "scenes/Builder.json";
    private const int W = ShippedLayout.Width, H = ShippedLayout.Height;
    private static readonly (byte, byte, byte) ButtonBlue = (0x2F, 0x3B, 0x52);

    private readonly VirtualDisplay _display;
    private readonly string _settings = Directory.CreateTempSubdirectory("arena-clash-settings-").FullName;

    public BuilderWindowTests(VirtualDisplay display)
    {
        _display = display;
        PlayerSettings.AcceptedPrivacyPolicy(_settings);
    }

    public void Dispose()
    {
        try { Directory.Delete(_settings, recursive: true); } catch (IOException) { }
    }

    /// <summary>A rectangle of the window in pixels, origin top-left.</summary>
    private readonly record struct Box(int X, int Y, int Width, int Height)
    {
        public (int x, int y) Centre => (X + Width / 2, Y + Height / 2);
        /// <summary>A point inside the box clear of a centred label.</summary>
        public (int x, int y) Edge => (X + 6, Y + 6);

        public static Box Of(UiElement e) => Of(e.ScreenRect);
        public static Box Of(UiRect e) => Of(e.ScreenRect);
        private static Box Of(Rect r) => new((int)r.X, (int)(H - r.YMax), (int)r.Width, (int)r.Height);

        /// <summary>The screen box around two world points (opposite corners of a part).</summary>
        public static Box Around(Camera cam, Vector3 a, Vector3 b)
        {
            var p = CameraMath.WorldToScreenPoint(cam, a, W, H);
            var q = CameraMath.WorldToScreenPoint(cam, b, W, H);
            int x0 = (int)MathF.Min(p.X, q.X), x1 = (int)MathF.Max(p.X, q.X);
            int y0 = (int)(H - MathF.Max(p.Y, q.Y)), y1 = (int)(H - MathF.Min(p.Y, q.Y));
            return new Box(x0, y0, x1 - x0, y1 - y0);
        }
    }

    private sealed record Layout(Box Builder, Dictionary<PartSlot, Box> Next, Dictionary<PartSlot, Box> Counter, Box Character,
        Func<Vector3, Vector3, Box> Around);

    /// <summary>Where the menu's BUILDER button and the builder's controls and character are at 1280x720, from the
    /// scenes' own layout in <paramref name="root"/>.</summary>
    private static Layout LayoutOf(string root)
    {
        using var layout = new ShippedLayout(contentRoot: root);
        var world = layout.World;
        Assert.True(world.LoadSceneNow("Menu"));
        layout.Step();
        var builder = Box.Of(world.FindFirst<UIMainMenu>()!.buttonBuilder!);
        Assert.True(world.LoadSceneNow("Builder"));
        layout.Step();
        var rows = world.FindAll<UIPartStepper>();
        var next = rows.ToDictionary(r => r.slot, r => Box.Of(r.buttonNext!));
        var counter = rows.ToDictionary(r => r.slot, r => Box.Of(r.SceneObject.Transform.Find("Counter")!.SceneObject.GetComponent<UiRect>()!));
        var cam = Camera.Main!;
        var left = Box.Of(world.FindAll<UiRect>().Single(r => r.SceneObject.Name == "BodyPanel"));
        var right = Box.Of(world.FindAll<UiRect>().Single(r => r.SceneObject.Name == "LimbsPanel"));
        var character = new Box(left.X + left.Width + 4, 0, right.X - (left.X + left.Width) - 8, H - 130);
        return new Layout(builder, next, counter, character, (a, b) => Box.Around(cam, a, b));
    }

    // How many pixels of the box differ clearly between two pictures.
    private static int Changed(RgbImage a, RgbImage b, Box box)
    {
        int n = 0;
        for (int y = box.Y; y < box.Y + box.Height; y++)
            for (int x = box.X; x < box.X + box.Width; x++)
            {
                var (r1, g1, b1) = a.At(x, y);
                var (r2, g2, b2) = b.At(x, y);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) n++;
            }
        return n;
    }

    private static (double r, double g, double b) Mean(RgbImage img, Box box)
    {
        double r = 0, g = 0, b = 0;
        for (int y = box.Y; y < box.Y + box.Height; y++)
            for (int x = box.X; x < box.X + box.Width; x++)
            {
                var p = img.At(x, y);
                r += p.r; g += p.g; b += p.b;
            }
        var n = Math.Max(1, box.Width * box.Height);
        return (r / n, g / n, b / n);
    }

    private static bool Near(RgbImage img, (int x, int y) at, (byte r, byte g, byte b) c, int tolerance = 6)
    {
        var p = img.At(at.x, at.y);
        return Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance;
    }

    private GameProcess Start(ContentCopy content, params string[] extra)
    {
        return new GameProcess(["--settings-dir", _settings, "--content", content.Root, "--log-input", .. extra], TwoWindowMatchTests.Env(_display.Name));
    }

    [Fact]
    public void A_player_opens_the_builder_from_the_menu_and_steps_the_head_the_weapon_and_the_whole_body()
    {
        using var content = new ContentCopy().Replace(Scene, "\"degreesPerSecond\": 18", "\"degreesPerSecond\": 0");
        var at = LayoutOf(content.Root);
        using var x = new X11Display(_display.Name);
        using var game = Start(content);
        var sw = Stopwatch.StartNew();
        var window = WaitForWindow(x, game, sw);
        var wholeBody = at.Next[PartSlot.AllBodyParts].Edge;

        // The menu is up once the BUILDER button shows in its own colour; then the builder once its rows do.
        var menu = WaitFor(x, window, game, sw, TimeSpan.FromSeconds(120), s => Near(s, at.Builder.Edge, ButtonBlue));
        Assert.True(menu is not null && Near(menu, at.Builder.Edge, ButtonBlue), "the menu's BUILDER button is not shown\n" + game.Describe());

        using var input = new X11Input(_display.Name);
        void Click((int x, int y) p) => LoggedInput.ClickAt(input, game, p, failure: "the game did not see the click");
        RgbImage? Still() => WaitForStill(x, window, game, input, TimeSpan.FromSeconds(60));

        // The menu's fade-in lets clicks through once it has cleared: the BUILDER button shows its own colour exactly
        // then (the last of the fade dims it by four levels or more).
        var cleared = WaitFor(x, window, game, sw, sw.Elapsed + TimeSpan.FromSeconds(60), s => Near(s, at.Builder.Edge, ButtonBlue, 1));
        Assert.True(cleared is not null && Near(cleared, at.Builder.Edge, ButtonBlue, 1), "the menu's fade did not clear\n" + game.Describe());
        RgbImage? opened = null;
        for (int attempt = 0; attempt < 5 && opened is null; attempt++)
        {
            Click(at.Builder.Centre);
            opened = WaitFor(x, window, game, sw, sw.Elapsed + TimeSpan.FromSeconds(20), s => Near(s, wholeBody, ButtonBlue));
            if (opened is not null && !Near(opened, wholeBody, ButtonBlue)) opened = null;
        }
        Assert.True(opened is not null, "the builder did not open\n" + game.Describe());
        opened = Still();
        Assert.True(opened is not null, "the builder did not settle\n" + game.Describe());
        opened.SavePng(Path.Combine(Paths.Artifacts, "builder-1-opened.png"));

        // Each click: its row's label changes, and (but for the first whole-body step, which puts on the outfit
        // already worn) so does the character.
        var steps = new (PartSlot slot, string file, bool pictureChanges)[]
        {
            (PartSlot.Head, "builder-2-head.png", true),
            (PartSlot.RightWeapon, "builder-3-weapon.png", true),
            (PartSlot.AllBodyParts, "builder-4-outfit-first.png", false),
            (PartSlot.AllBodyParts, "builder-5-outfit-second.png", true),
        };
        var shot = opened;
        foreach (var (slot, file, pictureChanges) in steps)
        {
            var before = x.Capture(window)!;
            Click(at.Next[slot].Centre);
            var after = WaitFor(x, window, game, sw, sw.Elapsed + TimeSpan.FromSeconds(30),
                s => Changed(before, s, at.Counter[slot]) > 10 && (!pictureChanges || Changed(before, s, at.Character) > 400))!;
            after = Still() ?? x.Capture(window)!;
            after.SavePng(Path.Combine(Paths.Artifacts, file));
            Assert.True(Changed(before, after, at.Counter[slot]) > 10, $"the {slot} label did not change\n" + game.Describe());
            if (pictureChanges)
                Assert.True(Changed(before, after, at.Character) > 400, $"the character did not change with the {slot} ({Changed(before, after, at.Character)} pixels)");
            shot = after;
        }
        // The weapon is still in hand and the new outfit on: the picture is far from the one the builder opened with.
        Assert.True(Changed(opened, shot, at.Character) > 1500, $"the character looks as it did ({Changed(opened, shot, at.Character)} pixels)");

        LoggedInput.Tap(input, game, X11Input.KeyEscape);
        var back = WaitFor(x, window, game, sw, sw.Elapsed + TimeSpan.FromSeconds(30), s => Near(s, at.Builder.Edge, ButtonBlue));
        Assert.True(back is not null && Near(back, at.Builder.Edge, ButtonBlue), "Escape did not return to the menu\n" + game.Describe());
        var errors = game.Errors.Split('\n').Where(l => l.Contains("[error]")).ToList();
        Assert.True(errors.Count == 0, "errors were logged\n" + string.Join("\n", errors));
        Assert.DoesNotContain("Part catalogue", game.Output);
        x.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public void A_mirrored_limb_is_drawn_lit_from_the_front_like_the_limb_it_mirrors()
    {
        // Lit straight from the camera's side, the fighter's two sides look alike only if the mirrored limbs show
        // their front faces; drawn inside out they would show their unlit back faces.
        using var content = new ContentCopy()
            .Replace(Scene, "\"degreesPerSecond\": 18", "\"degreesPerSecond\": 0")
            .Replace(Scene, "\"rotation\": [40, 160, 0],", "\"rotation\": [0, 180, 0],");
        var at = LayoutOf(content.Root);
        using var x = new X11Display(_display.Name);
        using var game = Start(content, "--scene", "Builder");
        var sw = Stopwatch.StartNew();
        var window = WaitForWindow(x, game, sw);
        var wholeBody = at.Next[PartSlot.AllBodyParts].Edge;
        var shot = WaitFor(x, window, game, sw, TimeSpan.FromSeconds(120), s => Near(s, wholeBody, ButtonBlue));
        Assert.True(shot is not null && Near(shot, wholeBody, ButtonBlue), $"the builder is not shown (at {wholeBody}: {shot?.At(wholeBody.x, wholeBody.y)})\n" + game.Describe());
        using (var input = new X11Input(_display.Name)) shot = WaitForStill(x, window, game, input, TimeSpan.FromSeconds(60));
        Assert.True(shot is not null, "the builder did not settle\n" + game.Describe());
        shot.SavePng(Path.Combine(Paths.Artifacts, "builder-mirror.png"));

        // Upper arms under the shoulder pieces, and thighs, of the right side (never mirrored) and the left
        // (mirrored); the fighter faces the camera, so its right side is on the left of the picture.
        var pairs = new (string what, Box right, Box left)[]
        {
            ("upper arm", at.Around(new Vector3(0.31f, 1.60f, 0.05f), new Vector3(0.41f, 1.40f, 0.05f)),
                          at.Around(new Vector3(-0.31f, 1.60f, 0.05f), new Vector3(-0.41f, 1.40f, 0.05f))),
            ("thigh", at.Around(new Vector3(0.08f, 0.80f, 0.09f), new Vector3(0.18f, 0.58f, 0.09f)),
                      at.Around(new Vector3(-0.08f, 0.80f, 0.09f), new Vector3(-0.18f, 0.58f, 0.09f))),
        };
        var backdrop = Mean(shot, new Box(at.Character.X, 150, 40, 40));
        foreach (var (what, right, left) in pairs)
        {
            Assert.True(right.Width >= 4 && right.Height >= 8, $"the {what} is too small to measure: {right}");
            var r = Mean(shot, right);
            var l = Mean(shot, left);
            var brightR = r.r + r.g + r.b;
            var brightL = l.r + l.g + l.b;
            Assert.True(Math.Abs(brightR - (backdrop.r + backdrop.g + backdrop.b)) > 60, $"no {what} is drawn at {right}");
            Assert.True(Math.Abs(brightL - brightR) < 0.12 * brightR,
                $"the mirrored {what} is lit unlike the other: brightness {brightL:F0} against {brightR:F0}");
        }
        x.RequestClose(window);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
    }
}
