/*
 * Works out where to aim real clicks by laying out the shipped screens headless in a
 * ShippedLayout. It loads the menu scene, switches on the panels to be clicked, adds the gameplay
 * HUD, steps the world and returns each widget's centre under a short name. The result holds plain
 * integers, so it stays usable after the layout is disposed on return.
 */
using Clash.Engine.UI;
using Clash.Game.Store;
using Clash.Game.UI;

namespace Clash.Desktop.Tests.Support;

/// <summary>Window-pixel centres (origin top-left) of the menu's, the store's, the privacy panel's and the HUD's
/// widgets that window tests click, from the shipped layout.</summary>
public static class ShippedCentres
{
    public static Dictionary<string, (int x, int y)> Get()
    {
        using var layout = new ShippedLayout();
        var world = layout.World;
        Assert.True(world.LoadSceneNow("Menu"));
        layout.Step();
        var menu = world.FindFirst<UIMainMenu>()!;
        var lan = menu.lanNetworkingDialog!;
        var create = world.FindAll<UILanGameCreate>(true)[0];
        var privacy = PrivacyPolicy.Instance!;
        var store = world.FindAll<UIStore>(true).Single();
        // The store's opener is recognised by its target; Single throws unless exactly one such
        // component under the menu shows this store.
        var openStore = menu.SceneObject.GetComponentsInChildren<UIOpenOnClick>().Single(o => o.show == store).button!;
        var storeWatchAd = store.GetComponentInChildren<UIWatchAdsButton>(includeInactive: true)!;
        // Shown without their refresh steps: no discovery is started here.
        lan.SceneObject.SetActive(true);
        create.SceneObject.SetActive(true);
        privacy._startPolicy!.SetActive(true);
        store.SceneObject.SetActive(true);
        var hud = layout.Content.GetTemplate("UI/Gameplay")!.Instantiate().GetComponent<UIGameplay>()!;
        foreach (var o in new[] { hud.respawnUiContainer, hud.respawnButtonContainer, hud.respawnButtonContainer2, hud.respawnButtonContainer3, hud.respawnButtonContainer4 })
            o!.SetActive(true);
        // The HUD and the panels became active after the first step, so their rectangles are read
        // only after this one.
        layout.Step();
        // The rectangle's y counts from the bottom, hence a flip: one of 200x40 at (100, 50) has
        // its centre at (200, 650).
        static (int, int) Centre(UiElement e) => ShippedLayout.Centre(e.ScreenRect);
        return new()
        {
            ["name"] = Centre(menu.inputName!),
            ["nextCharacter"] = Centre(menu.buttonNextCharacter!),
            ["nextWeapon"] = Centre(menu.buttonNextWeapon!),
            ["lan"] = Centre(menu.buttonLan!),
            ["create"] = Centre(lan.SceneObject.GetComponent<UIOpenOnClick>()!.button!),
            ["lobbyClose"] = Centre(lan.buttonClose!),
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
