using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Settings;
using Clash.Engine.UI;
using Clash.Game.Gameplay;
using Clash.Game.Store;
using Clash.Game.UI;

namespace Clash.Desktop.Tests.Support;

/// <summary>Window-pixel centres (origin top-left) of the shipped screens' widgets at 1280x720, from their own layout.</summary>
public static class ShippedLayout
{
    public static Dictionary<string, (int x, int y)> Centres()
    {
        ContentLibrary.RegisterAssembly(typeof(CharacterStats).Assembly);
        var content = ContentLibrary.Load(Paths.DesktopContent);
        Assert.False(content.HasErrors, content.FormatErrors());
        using var world = new World("layout");
        SettingsStore.InMemory().Attach(world);
        content.Attach(world);
        var input = new ScriptedInput { ScreenWidth = 1280, ScreenHeight = 720 };
        world.Input.Backend = input;
        Assert.True(world.LoadSceneNow("Menu"));
        using var _ = world.Enter();
        world.Step(1f / 60f);
        var menu = world.FindFirst<UIMainMenu>()!;
        var lan = menu.lanNetworkingDialog!;
        var create = world.FindAll<UILanGameCreate>(true)[0];
        var privacy = PrivacyPolicy.Instance!;
        var store = world.FindAll<UIStore>(true).Single();
        var openStore = menu.SceneObject.GetComponentsInChildren<UIOpenOnClick>().Single(o => o.show == store).button!;
        var storeWatchAd = store.GetComponentInChildren<UIWatchAdsButton>(includeInactive: true)!;
        // Shown without their refresh steps: no discovery is started here.
        lan.SceneObject.SetActive(true);
        create.SceneObject.SetActive(true);
        privacy._startPolicy!.SetActive(true);
        store.SceneObject.SetActive(true);
        var hud = content.GetTemplate("UI/Gameplay")!.Instantiate().GetComponent<UIGameplay>()!;
        foreach (var o in new[] { hud.respawnUiContainer, hud.respawnButtonContainer, hud.respawnButtonContainer2, hud.respawnButtonContainer3, hud.respawnButtonContainer4 })
            o!.SetActive(true);
        world.Step(1f / 60f);
        static (int, int) Centre(UiElement e) { var r = e.ScreenRect; return ((int)(r.X + r.Width / 2), (int)(720 - (r.Y + r.Height / 2))); }
        return new()
        {
            ["name"] = Centre(menu.inputName!),
            ["nextCharacter"] = Centre(menu.buttonNextCharacter!),
            ["nextWeapon"] = Centre(menu.buttonNextWeapon!),
            ["lan"] = Centre(menu.buttonLan!),
            ["create"] = Centre(lan.SceneObject.GetComponent<UIOpenOnClick>()!.button!),
            ["bots"] = Centre(create.inputBotCount!),
            ["createGame"] = Centre(create.buttonCreate!),
            ["policyToggle"] = Centre(privacy._startPolicyToggle!),
            ["policyAccept"] = Centre(privacy._acceptStartPolicyButton!),
            ["watchAdRespawn"] = Centre(hud.watchAdsRespawnButtons[0]!),
            ["store"] = Centre(openStore),
            ["storeWatchAd"] = Centre(storeWatchAd.GetComponent<UiButton>()!),
            ["storeClose"] = Centre(store.buttonClose!),
        };
    }
}
