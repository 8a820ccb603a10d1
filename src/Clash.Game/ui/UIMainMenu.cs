using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Appearance;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Game.UI;

/// <summary>
/// The menu through which the player prepares a match: name, body, head and weapon pickers over the available
/// items with a 3D preview and the summed bonuses, then the LAN game list or online play as a client.
/// </summary>
public sealed class UIMainMenu : Component
{
    /// <summary>Longest player name the field takes.</summary>
    public const int NameCharacterLimit = 32;

    public UiText? textSelectCharacter;
    public UiText? textSelectHead;
    public UiText? textSelectWeapon;
    public UiText? textHp;
    public UiText? textAttack;
    public UiText? textDefend;
    public UiText? textMoveSpeed;
    public UiText? textExpRate;
    public UiText? textScoreRate;
    public UiText? textHpRecoveryRate;
    public UiText? textDamageRateLeechHp;
    public UiText? textSpreadDamages;
    public UiInputField? inputName;
    public Transform? characterModelTransform;
    public string onlineNetworkAddress = "";
    public int onlineNetworkPort;
    public UIEnterNetworkAddress? enterNetworkAddressDialog;
    public UILanNetworking? lanNetworkingDialog;
    public SceneObject? LoadingUI;
    public UiButton? ButtonMultiplayer;

    // Titles of the selected items, and the buttons bound to the pickers and actions.
    public UiText? textCharacterTitle;
    public UiText? textHeadTitle;
    public UiText? textWeaponTitle;
    public UiButton? buttonBackCharacter;
    public UiButton? buttonNextCharacter;
    public UiButton? buttonBackHead;
    public UiButton? buttonNextHead;
    public UiButton? buttonBackWeapon;
    public UiButton? buttonNextWeapon;
    public UiButton? buttonLan;
    public UiButton? buttonEnterAddress;
    /// <summary>Why the last online connect failed; optional.</summary>
    public UiText? textOnlineStatus;
    /// <summary>Seconds an online connect may take before the menu gives up and is usable again.</summary>
    public float onlineConnectTimeout = 10f;
    /// <summary>Opens the part-based character builder, a scene of its own.</summary>
    public UiButton? buttonBuilder;
    public string builderScene = "Builder";

    // The pickers' indexes (read and written through SelectCharacter, SelectHead and SelectWeapon) and what
    // the last change of each found.
    private int selectCharacter;
    private int selectHead;
    private int selectWeapon;
    public CharacterModel? characterModel { get; private set; }
    public CharacterData? characterData { get; private set; }
    public HeadData? headData { get; private set; }
    public WeaponData? weaponData { get; private set; }

    private readonly ClientConnectWatch _onlineWatch = new();

    public int MaxCharacter => GameInstance.AvailableCharacters.Count - 1;
    public int MaxHead => GameInstance.AvailableHeads.Count - 1;
    public int MaxWeapon => GameInstance.AvailableWeapons.Count - 1;

    public int SelectCharacter
    {
        get => selectCharacter;
        set { selectCharacter = Wrap(value, MaxCharacter); UpdateCharacterModel(); }
    }

    public int SelectHead
    {
        get => selectHead;
        set { selectHead = Wrap(value, MaxHead); UpdateHeadModel(); }
    }

    public int SelectWeapon
    {
        get => selectWeapon;
        set { selectWeapon = Wrap(value, MaxWeapon); UpdateWeaponModel(); }
    }

    // Below the first goes to the last, past the last goes to the first (not modulo the count).
    private static int Wrap(int v, int max)
    {
        if (v < 0) v = max;
        if (v > max) v = 0;
        return v;
    }

    protected override void OnEnable()
    {
        buttonBackCharacter.Bind(OnClickBackCharacter);
        buttonNextCharacter.Bind(OnClickNextCharacter);
        buttonBackHead.Bind(OnClickBackHead);
        buttonNextHead.Bind(OnClickNextHead);
        buttonBackWeapon.Bind(OnClickBackWeapon);
        buttonNextWeapon.Bind(OnClickNextWeapon);
        buttonLan.Bind(OnClickLan);
        ButtonMultiplayer.Bind(OnClickOnline);
        buttonEnterAddress.Bind(OnClickEnterAddress);
        buttonBuilder.Bind(OnClickBuilder);
        if (inputName.IsAlive())
        {
            inputName!.onValueChanged.RemoveListener(OnInputNameChanged);
            inputName.onValueChanged.AddListener(OnInputNameChanged);
        }
    }

    protected override void OnStart()
    {
        if (inputName.IsAlive())
        {
            if (inputName!.characterLimit <= 0 || inputName.characterLimit > NameCharacterLimit) inputName.characterLimit = NameCharacterLimit;
            inputName.SetTextWithoutNotify(PlayerSave.GetPlayerName());
        }
        else Log.Error($"{Name}: the name field is not set; the player name cannot be edited");
        // Head first: the character step builds the model and attaches the head, then the weapon is attached.
        SelectHead = PlayerSave.GetSelectHead();
        SelectCharacter = PlayerSave.GetSelectCharacter();
        SelectWeapon = PlayerSave.GetSelectWeapon();
        LoadingUI.OrNull()?.SetActive(false);
    }

    protected override void OnFrame()
    {
        SetText(textCharacterTitle, characterData?.GetTitle() ?? "-");
        SetText(textHeadTitle, headData?.GetTitle() ?? "-");
        SetText(textWeaponTitle, weaponData?.GetTitle() ?? "-");
        var stats = GetTotalStats();
        // The numbers change only with the selection; writing them again every frame would make garbage each frame.
        var shown = (selectCharacter, selectHead, selectWeapon, MaxCharacter, MaxHead, MaxWeapon, stats);
        // Compared as tuples, not through the nullable's Equals(object), which boxes the tuple each frame.
        if (_shownNumbers is not { } last || !last.Equals(shown)) ShowNumbers(stats);
        _shownNumbers = shown;

        var failed = _onlineWatch.Poll(World.Clock.RealTime);
        if (failed is not null) OnlineFailed(failed);
    }

    private (int, int, int, int, int, int, CharacterStats)? _shownNumbers;

    private void ShowNumbers(CharacterStats stats)
    {
        SetText(textSelectCharacter, UiFormat.Ratio(selectCharacter + 1, MaxCharacter + 1));
        SetText(textSelectHead, UiFormat.Ratio(selectHead + 1, MaxHead + 1));
        SetText(textSelectWeapon, UiFormat.Ratio(selectWeapon + 1, MaxWeapon + 1));
        SetText(textHp, UiFormat.N0(stats.addHp));
        SetText(textAttack, UiFormat.N0(stats.addAttack));
        SetText(textDefend, UiFormat.N0(stats.addDefend));
        SetText(textMoveSpeed, UiFormat.N0(stats.addMoveSpeed));
        SetText(textExpRate, UiFormat.Percent(stats.addExpRate));
        SetText(textScoreRate, UiFormat.Percent(stats.addScoreRate));
        SetText(textHpRecoveryRate, UiFormat.Percent(stats.addHpRecoveryRate));
        SetText(textDamageRateLeechHp, UiFormat.Percent(stats.addDamageRateLeechHp));
        SetText(textSpreadDamages, UiFormat.N0(stats.addSpreadDamages * 100) + "%");
    }

    private static void SetText(UiText? label, string text)
    {
        if (label.IsAlive()) label!.Text = text;
    }

    public void OnClickBackCharacter() => SelectCharacter = selectCharacter - 1;
    public void OnClickNextCharacter() => SelectCharacter = selectCharacter + 1;
    public void OnClickBackHead() => SelectHead = selectHead - 1;
    public void OnClickNextHead() => SelectHead = selectHead + 1;
    public void OnClickBackWeapon() => SelectWeapon = selectWeapon - 1;
    public void OnClickNextWeapon() => SelectWeapon = selectWeapon + 1;

    public void OnInputNameChanged(string text)
    {
        if (inputName.IsAlive()) PlayerSave.SetPlayerName(inputName!.Text);
    }

    public void UpdateAvailableItems() => GameInstance.Singleton?.UpdateAvailableItems();

    /// <summary>
    /// Rebuilds the available lists (after a purchase) and keeps each picker on the item it showed, whose place
    /// in its list may have moved; the stored selections follow.
    /// </summary>
    public void RefreshAvailableItems()
    {
        var (body, head, weapon) = (characterData, headData, weaponData);
        UpdateAvailableItems();
        selectHead = Math.Max(0, head is null ? 0 : GameInstance.AvailableHeads.IndexOf(head));
        selectCharacter = Math.Max(0, body is null ? 0 : GameInstance.AvailableCharacters.IndexOf(body));
        selectWeapon = Math.Max(0, weapon is null ? 0 : GameInstance.AvailableWeapons.IndexOf(weapon));
        PlayerSave.SetSelectHead(selectHead);
        PlayerSave.SetSelectCharacter(selectCharacter);
        PlayerSave.SetSelectWeapon(selectWeapon);
    }

    public CharacterStats GetTotalStats()
    {
        var stats = new CharacterStats();
        if (characterData is not null) stats = CharacterStats.Add(stats, characterData.stats);
        if (headData is not null) stats = CharacterStats.Add(stats, headData.stats);
        if (weaponData is not null) stats = CharacterStats.Add(stats, weaponData.stats);
        return stats;
    }

    private void SaveProfile()
    {
        PlayerSave.SetSelectCharacter(selectCharacter);
        PlayerSave.SetSelectHead(selectHead);
        PlayerSave.SetSelectWeapon(selectWeapon);
        PlayerSave.SetPlayerName(inputName.IsAlive() ? inputName!.Text : PlayerSave.GetPlayerName());
        // The field shows the name as others will see it (a guest name when nothing printable was typed).
        if (inputName.IsAlive()) inputName!.SetTextWithoutNotify(PlayerSave.GetPlayerName());
    }

    public void OnClickLan()
    {
        SaveProfile();
        lanNetworkingDialog.OrNull()?.Show();
    }

    public void OnClickEnterAddress()
    {
        SaveProfile();
        enterNetworkAddressDialog.OrNull()?.Show();
    }

    public void OnClickBuilder()
    {
        SaveProfile();
        if (!World.SceneLoadPending) World.LoadScene(builderScene);
    }

    public void OnClickOnline()
    {
        SaveProfile();
        if (_onlineWatch.IsPending) return;
        if (string.IsNullOrEmpty(onlineNetworkAddress) || onlineNetworkPort < 0) return;
        if (onlineNetworkPort > 65535)
        {
            Log.Error($"{Name}: online port {onlineNetworkPort} is not a port number");
            SetText(textOnlineStatus, "The online server is not set up");
            return;
        }
        var network = LobbyNetwork.FindClient();
        if (network is null)
        {
            SetText(textOnlineStatus, "Online play is not available here");
            return;
        }
        network.NetworkAddress = onlineNetworkAddress;
        network.NetworkPort = onlineNetworkPort;
        var failed = _onlineWatch.Begin(network, onlineConnectTimeout, World.Clock.RealTime);
        if (failed is not null) { OnlineFailed(failed); return; }
        SetText(textOnlineStatus, "");
        LoadingUI.OrNull()?.SetActive(true);
        if (ButtonMultiplayer.IsAlive())
        {
            ButtonMultiplayer!.interactable = false;
            ButtonMultiplayer.SceneObject.SetActive(false);
        }
    }

    // A failed connect gives the menu back: loading hidden, online button usable, the reason shown.
    private void OnlineFailed(string reason)
    {
        Log.Warning(reason);
        LoadingUI.OrNull()?.SetActive(false);
        if (ButtonMultiplayer.IsAlive())
        {
            ButtonMultiplayer!.SceneObject.SetActive(true);
            ButtonMultiplayer.interactable = true;
        }
        SetText(textOnlineStatus, reason);
    }

    private void UpdateCharacterModel()
    {
        if (characterModel.IsAlive())
        {
            // Hidden at once so the old and new bodies never draw together.
            characterModel!.SceneObject.SetActive(false);
            Destroy(characterModel.SceneObject);
        }
        characterModel = null;
        characterData = GameInstance.GetAvailableCharacter(selectCharacter);
        var template = characterData?.modelObject;
        if (template is null) return;
        var instance = characterModelTransform.IsAliveTransform()
            ? template.Instantiate(characterModelTransform!, false)
            : template.Instantiate();
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalEulerAngles = Vector3.Zero;
        instance.Transform.LocalScale = Vector3.One;
        var model = instance.GetComponent<CharacterModel>();
        if (model is null)
        {
            Log.Error($"{Name}: the body model '{template.Path}' has no CharacterModel");
            Destroy(instance);
            return;
        }
        if (headData is not null) model.SetHeadModel(headData.modelObject);
        if (weaponData is not null) model.SetWeaponModel(weaponData.rightHandObject, weaponData.leftHandObject, weaponData.shieldObject);
        instance.SetActive(true);
        characterModel = model;
    }

    private void UpdateHeadModel()
    {
        headData = GameInstance.GetAvailableHead(selectHead);
        if (characterModel.IsAlive() && headData is not null) characterModel!.SetHeadModel(headData.modelObject);
    }

    private void UpdateWeaponModel()
    {
        weaponData = GameInstance.GetAvailableWeapon(selectWeapon);
        if (characterModel.IsAlive() && weaponData is not null)
            characterModel!.SetWeaponModel(weaponData.rightHandObject, weaponData.leftHandObject, weaponData.shieldObject);
    }
}
