/*
 * Loads the menu scene from the game's content and uses it as a player would, checking layout,
 * pickers, lobby dialogs and the escape key. Load prepares a world with the library attached and
 * the scene running; each test that uses it disposes the fixture it returns. Tests that click or
 * inspect the layout first step 90 frames, so that the opening fade is over. Widgets are reached
 * through the menu's own fields or, failing that, by object name through Find, so renaming those
 * objects in the scene breaks these tests.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.Network;
using Clash.Game.Store;
using Clash.Game.Tests.Content;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

/// <summary>The menu scene as shipped, built through the content loader and used through its widgets.</summary>
public class MenuSceneTests : IClassFixture<GameContentFixture>
{
    private readonly GameContentFixture _content;
    public MenuSceneTests(GameContentFixture content) { _content = content; }

    /// <summary>
    /// Looks at the content in two ways: errors from the menu's own scene and template paths, and
    /// any error at all in the attached library. The formatted list is the failure message, so a
    /// broken file is named directly.
    /// </summary>
    [Fact]
    public void The_menu_files_load_without_errors()
    {
        var mine = _content.Real.Errors.Where(e => e.File.StartsWith("scenes/Menu") || e.File.StartsWith("templates/UI/")).ToList();
        Assert.True(mine.Count == 0, ContentLibrary.FormatErrors(mine));
        Assert.False(_content.Library.HasErrors, _content.Library.FormatErrors());
        Assert.True(_content.Library.HasScene("Menu"));
    }

    /// <summary>
    /// Builds the running menu in a window of the given size. The library has to be attached and
    /// the policy accepted before the scene loads, and the one step at the end lets the scene run a
    /// first frame.
    /// </summary>
    private ScreenFixture Load(int width = 1280, int height = 720)
    {
        var f = new ScreenFixture(width, height);
        // The fixture's own canvas is switched off, which leaves the scene's UI alone on the
        // screen.
        f.Canvas.SceneObject.SetActive(false);
        _content.Library.Attach(f.World);
        // A player who accepted the privacy policy on an earlier start: no start panel over the menu.
        PrivacyPolicy.AgreedStartPolicy = 1;
        Assert.True(f.World.LoadSceneNow("Menu"));
        // The LAN list listens on a port of its own: a match hosted meanwhile on the shipped port, by another
        // test or another test run, would add rows.
        SimpleLanNetworkManager.Singleton!.NetworkDiscovery!.broadcastPort = Peer.FreePort();
        f.Step();
        return f;
    }

    /// <summary>
    /// Searches by type and object name, including inactive objects, so closed dialogs are found
    /// too. It takes the first match and throws if there is none.
    /// </summary>
    private static T Find<T>(ScreenFixture f, string objectName) where T : class =>
        f.World.FindAll<T>(includeInactive: true).First(c => (c as Component)!.SceneObject.Name == objectName);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_scene_builds_fades_in_and_shows_the_menu_with_a_preview(int width, int height)
    {
        using var f = Load(width, height);
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
        var menu = f.World.FindFirst<UIMainMenu>()!;
        Assert.NotNull(menu);
        // Long enough for the fade to finish; the check below makes sure that it no longer blocks
        // clicks.
        f.Step(90);
        var fade = f.World.FindFirst<UIBlackFade>()!;
        Assert.Equal(FadeState.FadeOutDone, fade.CurrentFadeState);
        Assert.False(fade.blackFade!.blocksInput);

        Assert.NotNull(menu.characterModel);
        Assert.NotNull(menu.characterModel!.HeadModel);
        Assert.NotEmpty(menu.characterModel.WeaponModels);
        Assert.Equal(GameInstance.AvailableCharacters[0].GetTitle(), menu.textCharacterTitle!.text);
        Assert.Equal("1/2", menu.textSelectCharacter!.text); // the first of the two bodies a new player can pick
        Assert.Matches("^Guest-[0-9]{4}$", menu.inputName!.text);
        Assert.False(menu.LoadingUI!.ActiveSelf);
        Assert.False(menu.lanNetworkingDialog!.IsVisible());
        Assert.False(menu.enterNetworkAddressDialog!.IsVisible());

        // Every label and button of the menu lies inside the window and its buttons do not overlap.
        var screen = new Rect(0, 0, width, height);
        var buttons = menu.SceneObject.GetComponentsInChildren<UiButton>();
        foreach (var b in buttons) Assert.True(Inside(screen, b.ScreenRect), $"{b.SceneObject.Name} at {b.ScreenRect}");
        // Starting j at i + 1 compares each pair once and never a button with itself.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i].ScreenRect, buttons[j].ScreenRect), $"{buttons[i].SceneObject.Name} overlaps {buttons[j].SceneObject.Name}");
        foreach (var t in menu.SceneObject.GetComponentsInChildren<UiText>())
        {
            Assert.True(Inside(screen, t.ScreenRect), $"{t.SceneObject.Name} at {t.ScreenRect}");
            // The font size is multiplied by the text's scale, so what counts is the size on
            // screen at each of the two resolutions.
            Assert.True(t.fontSize * t.Scale >= 15f, $"{t.SceneObject.Name} is too small to read");
        }
    }

    /// <summary>
    /// Half a pixel of rounding is tolerated on each side: in a window 1280 wide, a right edge at
    /// 1280.4 passes and one at 1280.6 fails.
    /// </summary>
    private static bool Inside(Rect outer, Rect r) => r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;
    /// <summary>
    /// Two rectangles overlap only if they share more than half a pixel on both axes. Buttons that
    /// merely touch, one ending at 100 where the next begins, do not count.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    [Fact]
    public void Clicking_through_the_menu_edits_the_profile_and_opens_the_lobby_dialogs()
    {
        using var f = Load();
        f.Step(90);
        var menu = f.World.FindFirst<UIMainMenu>()!;
        var name = menu.inputName!;
        // A guest name such as Guest-1234 has ten characters, so twelve backspaces are enough to
        // empty the field before the new name is typed.
        f.TypeInto(name, "", backspaces: 12);
        f.TypeInto(name, "Mira");
        Assert.Equal("Mira", PlayerSave.GetPlayerName());

        var firstModel = menu.characterModel;
        f.Click(menu.buttonNextCharacter!);
        Assert.Equal(1, menu.SelectCharacter);
        Assert.NotSame(firstModel, menu.characterModel);
        f.Click(menu.buttonBackHead!);
        Assert.Equal(menu.MaxHead, menu.SelectHead);
        // The selection changes with the click, but the counter text is rewritten on the next
        // step.
        f.Step();
        Assert.Equal("2/2", menu.textSelectHead!.text);

        f.Click(menu.buttonLan!);
        // Opening the LAN lobby is what stores the picked items; until then only the name has been
        // saved.
        Assert.Equal((1, menu.MaxHead), (PlayerSave.GetSelectCharacter(), PlayerSave.GetSelectHead()));
        var lan = menu.lanNetworkingDialog!;
        Assert.True(lan.IsVisible());
        Assert.True(lan.emptyListHint!.ActiveSelf);

        // A broadcast row made from the shipped row template.
        lan.OnReceivedBroadcast("127.0.0.1", new NetworkDiscoveryData { playerName = "Host", sceneName = "Arena", networkPort = 7770, numPlayers = 2, maxPlayers = 8 }.ToJson());
        f.Step();
        // The row joins the sender's address, given as the first argument, with the port from the
        // message. The hint for an empty list has to disappear once a row exists.
        var row = Assert.Single(lan.entries.Values);
        Assert.Equal(("Host", "127.0.0.1:7770", "2/8"), (row.textPlayerName!.text, row.textNetworkAddress!.text, row.textPlayerCount!.text));
        Assert.False(lan.emptyListHint.ActiveSelf);
        // A width above zero shows that the new row has been laid out and can be clicked.
        Assert.True(row.buttonJoin!.ScreenRect.Width > 0);

        f.Click(Find<UiButton>(f, "CreateGame"));
        var create = Find<UILanGameCreate>(f, "CreateDialog");
        Assert.True(create.IsVisible());
        Assert.Equal(("32", "25", "0"), (create.inputMaxPlayer!.text, create.inputBotCount!.text, create.inputMatchTime!.text));
        Assert.Equal("Arena", create.mapList!.CaptionText);
        // The rule is identified by its Name here, while the dropdown on the next line shows its
        // title, which is spelled with spaces.
        Assert.Equal("FreeForAll", create.GetSelectedGameRule()!.Name);
        Assert.Equal(new[] { "Free For All" }, create.gameRuleList!.options);
        f.Click(create.buttonClose!);
        Assert.False(create.IsVisible());
        // Find takes the first object called Close, so another button of that name placed ahead of
        // the lobby's would be clicked instead.
        f.Click(Find<UiButton>(f, "Close"));
        Assert.False(lan.IsVisible());

        f.Click(menu.buttonEnterAddress!);
        var address = menu.enterNetworkAddressDialog!;
        Assert.True(address.IsVisible());
        Assert.Equal(InputContentType.IntegerNumber, address.inputPort!.contentType);
        // No port has been typed, so the click must end in the message and not in a connection
        // attempt.
        f.Click(address.buttonConnect!);
        Assert.Equal("Enter a port from 1 to 65535", address.textStatus!.text);
        f.Click(address.buttonClose!);
        Assert.False(address.IsVisible());
        Assert.DoesNotContain(f.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void On_the_desktop_escape_in_the_menu_does_nothing()
    {
        using var f = Load();
        f.Tap(Key.Escape);
        // One more frame gives a delayed quit or scene change the chance to show up before the
        // checks.
        f.Step();
        Assert.False(f.World.QuitRequested);
        Assert.NotNull(f.World.FindFirst<UIMainMenu>());
    }
}
