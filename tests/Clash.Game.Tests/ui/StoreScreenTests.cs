/*
 * Runs the shipped menu scene and buys through its real widgets, then checks the coin balance, the
 * entries, the pickers and the status line. The constructor starts the scene for each test and
 * enters its world; most tests then open the store and click entries. Packs sold for money pass
 * through the test store's dialog, while items priced in coins are bought by the click alone.
 * Expected amounts start from 500 coins, so changing shipped prices or starting coins changes
 * these tests.
 */
using Clash.Engine.Core;
using Clash.Engine.Purchasing;
using Clash.Engine.UI;
using Clash.Game.Network;
using Clash.Game.Store;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

/// <summary>The store as shipped in the menu scene, used through its widgets and the test store's dialog.</summary>
public sealed class StoreScreenTests : IDisposable
{
    private readonly Peer _peer = ShippedContent.Peer("store", "Menu");
    private readonly World.Scope _scope;

    public StoreScreenTests()
    {
        // Entered before the policy value is set and before any frame runs, and kept open until
        // Dispose because the tests use static members such as GameInstance and
        // MonetizationManager.
        _scope = _peer.Enter();
        PrivacyPolicy.AgreedStartPolicy = 1; // a player who accepted the privacy policy on an earlier start
        _peer.Step(90); // the fade has cleared, and the test store has answered its start
    }

    public void Dispose()
    {
        // Released in the reverse order of creation: the scope is left while its peer still
        // exists.
        _scope.Dispose();
        _peer.Dispose();
    }

    private UIMainMenu Menu => _peer.First<UIMainMenu>()!;
    /// <summary>
    /// Looked up anew on each use. Inactive objects are included because the store starts closed,
    /// and Single fails the test if the scene holds none or several.
    /// </summary>
    private UIStore Store => _peer.World.FindAll<UIStore>(includeInactive: true).Single();
    private UITestStoreDialog Dialog => _peer.World.FindAll<UITestStoreDialog>(includeInactive: true).Single();
    /// <summary>The entry of <paramref name="id"/>, scrolled into view.</summary>
    private UIProductData Entry(string id)
    {
        var entries = Store.productList!.productUis;
        var scroll = Store.productList.GetComponent<UiScrollList>()!;
        var index = entries.Keys.ToList().IndexOf(id);
        // Scrolls by 94 per entry and keeps two entries above the wanted one: index 3 gives 94,
        // and indexes 0 to 2 give 0. This relies on the key order matching the order on screen.
        if (Store.IsVisible()) scroll.ScrollOffset = Math.Max(0, index - 2) * 94f;
        return entries[id];
    }
    private string Balance => _peer.World.FindAll<UIInGameCurrency>(includeInactive: true).Single().textCurrencyAmount!.text;
    private string Status => Store.textStatus!.text;

    private void OpenStore()
    {
        // Finds the button by the screen it opens, so the test follows the scene's own wiring
        // instead of calling Show.
        var button = Menu.SceneObject.GetComponentsInChildren<UIOpenOnClick>().Single(o => o.show == Store).button!;
        Assert.Equal("STORE", button.SceneObject.GetComponentInChildren<UiText>()!.text);
        _peer.Click(button);
        Assert.True(Store.IsVisible());
        _peer.Step();
    }

    /// <summary>
    /// For products sold through the dialog only: an item priced in coins opens none, so the
    /// visibility check would fail. The two frames let the answer reach the store before the caller
    /// reads it.
    /// </summary>
    private void BuyWithDialog(string id, bool buy = true)
    {
        _peer.Click(Entry(id).buyButton!);
        Assert.True(Dialog.IsVisible());
        _peer.Click(buy ? Dialog.buttonBuy! : Dialog.buttonCancel!);
        _peer.Step(2);
    }

    [Fact]
    public void The_store_lists_the_locked_items_a_bundle_and_coin_packs_with_their_texts_and_pictures()
    {
        OpenStore();
        Assert.Equal(new[] { "coins_small", "coins_medium", "coins_large", "Twinhatchets", "Wardenblade", "Ironhulk", "Emberstride", "Spikecrest", "Lanternhead", "HeadPair" },
            Store.productList!.productUis.Keys);
        // The explicit type argument joins three differently typed lists as ItemData. Any locked
        // item missing from the store list fails here.
        Assert.All(GameInstance.Characters.Values.Concat<Clash.Game.Gameplay.ItemData>(GameInstance.Heads.Values).Concat(GameInstance.Weapons.Values)
            .Where(i => i.isLock), i => Assert.Contains(i.GetId(), Store.productList.productUis.Keys));
        var hatchets = Entry("Twinhatchets");
        Assert.Equal(("Twin Hatchets", "900 C", "BUY"), (hatchets.textTitle!.text, hatchets.textPrice!.text, hatchets.textBuy!.text));
        Assert.Equal("textures/store/Twinhatchets-icon.png", hatchets.iconImage!.texture);
        var coins = Entry("coins_small");
        Assert.Equal(("500 Coins", "$0.99 (test)"), (coins.textTitle!.text, coins.textPrice!.text));
        Assert.Equal("Coins 500 C", Balance);
        Assert.False(hatchets.buyButton!.interactable); // 900 coins, 500 held
        // The opposite case: this item can be paid for with the 500 coins held.
        Assert.True(Entry("Spikecrest").buyButton!.interactable);
        foreach (var entry in Store.productList.productUis.Values)
        {
            // Texture names are paths relative to the content root, so this catches an entry whose
            // picture file was not shipped.
            var picture = entry.iconImage!.texture!;
            Assert.True(File.Exists(Path.Combine(ShippedContent.Root(), picture)), picture);
            Assert.True(File.Exists(Path.Combine(ShippedContent.Root(), entry.previewImage!.texture!)), entry.previewImage.texture);
        }
        Assert.DoesNotContain(_peer.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Coins_from_the_test_store_buy_a_locked_weapon_that_the_picker_then_offers()
    {
        OpenStore();
        Assert.Equal("1/2", Menu.textSelectWeapon!.text);

        _peer.Click(Entry("coins_small").buyButton!);
        Assert.True(Dialog.IsVisible());
        Assert.Equal(("TEST STORE", "Buy 500 Coins for $0.99 (test)?", "This is a test store: no money is charged."),
            (Dialog.textHeading!.text, Dialog.textQuestion!.text, Dialog.textNotice!.text));
        // While one purchase awaits its answer, no entry can start another.
        Assert.All(Store.productList!.productUis.Values, e => Assert.False(e.buyButton!.interactable));
        _peer.Click(Dialog.buttonBuy!);
        _peer.Step(2);
        Assert.False(Dialog.IsVisible());
        Assert.Equal("Coins 1,000 C", Balance);
        Assert.Equal("Purchase complete.", Status);

        // The 1,000 coins cover the price of 900 and leave 100.
        _peer.Click(Entry("Twinhatchets").buyButton!);
        _peer.Step();
        Assert.Equal("Coins 100 C", Balance);
        Assert.Equal(("OWNED", false), (Entry("Twinhatchets").textBuy!.text, Entry("Twinhatchets").buyButton!.interactable));
        // The picker shows position and count: the new weapon raises the count while the selection
        // stays on the first.
        Assert.Equal("1/3", Menu.textSelectWeapon!.text);
        Assert.Contains(GameInstance.AvailableWeapons, w => w.GetId() == "Twinhatchets");

        _peer.Click(Store.buttonClose!);
        Assert.False(Store.IsVisible());
        // Going back from the first weapon wraps round to the last, which is the one just bought.
        _peer.Click(Menu.buttonBackWeapon!);
        Assert.Equal("Twinhatchets", Menu.weaponData!.GetId());
    }

    [Fact]
    public void A_cancelled_test_purchase_changes_nothing_and_says_why()
    {
        OpenStore();
        BuyWithDialog("coins_large", buy: false);
        Assert.Equal("Coins 500 C", Balance);
        Assert.Equal("[IAP_PURCHASE]: FAIL. Product: coins_large, PurchaseFailureReason: UserCancelled", Status);
        // The button was disabled while the dialog was open, so a cancel has to enable it again.
        Assert.True(Entry("coins_large").buyButton!.interactable);
    }

    [Fact]
    public void The_pickers_keep_the_shown_item_when_a_purchase_moves_it_in_its_list()
    {
        OpenStore();
        BuyWithDialog("coins_large");
        _peer.Click(Entry("Emberstride").buyButton!);
        // Indexes count from 0: after two starting characters, Emberstride is at 2.
        Menu.SelectCharacter = 2;
        Assert.Equal("Emberstride", Menu.characterData!.GetId());
        // Ironhulk is placed before Emberstride in the list and pushes it from 2 to 3. The
        // selection has to follow the item, in the menu and in the save, or the player would end
        // up with Ironhulk.
        _peer.Click(Entry("Ironhulk").buyButton!);
        _peer.Step();
        Assert.Equal(new[] { "Brickback", "Reedling", "Ironhulk", "Emberstride" }, GameInstance.AvailableCharacters.Select(c => c.GetId()));
        Assert.Equal(3, Menu.SelectCharacter);
        Assert.Equal("Emberstride", Menu.characterData!.GetId());
        Assert.Equal(3, PlayerSave.GetSelectCharacter());
        Assert.Equal("4/4", Menu.textSelectCharacter!.text);
    }

    [Fact]
    public void The_bundle_unlocks_both_heads()
    {
        OpenStore();
        BuyWithDialog("coins_small");
        _peer.Click(Entry("HeadPair").buyButton!);
        _peer.Step();
        Assert.Equal("Coins 100 C", Balance);
        // The first two heads were available from the start, so they are skipped and only the
        // bundle's content is compared.
        Assert.Equal(new[] { "Spikecrest", "Lanternhead" }, GameInstance.AvailableHeads.Skip(2).Select(h => h.GetId()));
        Assert.All(new[] { "HeadPair", "Spikecrest", "Lanternhead" }, id => Assert.Equal("OWNED", Entry(id).textBuy!.text));
    }

    [Fact]
    public void Restore_on_this_desktop_says_the_platform_has_none()
    {
        OpenStore();
        _peer.Click(Store.buttonRestore!);
        Assert.Equal($"[IAP_RESTORE]: FAIL. Platform: {PurchasePlatform.Current.Name} is not a supported platform for the Quorrin restore button", Status);
        // Ties the test to a platform whose name begins this way; on another one this check fails.
        Assert.StartsWith("LinuxDesktop", PurchasePlatform.Current.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_save_is_the_encrypted_one()
    {
        // IsType accepts the exact class only, so a subclass or another save implementation fails.
        Assert.IsType<AesVarnholdMonetizationSave>(MonetizationManager.Save);
        Assert.IsType<LocalTestStore>(MonetizationManager.PurchaseService);
    }

    [Fact]
    public void A_purchase_asked_while_the_dialog_cannot_be_seen_is_cancelled_not_left_waiting()
    {
        Assert.False(Store.IsVisible()); // the dialog lives in the closed store
        var pack = (IapProductData)Store.productList!.products[0]!;
        var heard = new List<(bool, string)>();
        // Buys on the product directly, since no entry can be clicked in a closed store.
        // Collecting the answers in a list also proves that the callback came exactly once.
        pack.Buy((ok, m) => heard.Add((ok, m)));
        _peer.Step(2);
        Assert.Equal(new[] { (false, "[IAP_PURCHASE]: FAIL. Product: coins_small, PurchaseFailureReason: UserCancelled") }, heard);
        // A request left pending would keep the buy buttons disabled once the store is opened.
        Assert.False(MonetizationManager.IsPurchasePending);
        Assert.Equal(500, MonetizationManager.Save!.GetCurrency("coin"));
    }
}
