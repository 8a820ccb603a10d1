/*
 * Fills the map and rule lists and the number fields each time the dialog is shown, then keeps
 * them consistent through change handlers. Choosing a map rebuilds the rule list from that map's
 * rules. Selections are not stored: they are looked up from the captions the dropdowns display, so
 * Show has to fill the lists before anything can be created. OnClickCreateGame reads the
 * selections and fields, writes them to the lobby network and the rule, and starts the host.
 */
using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Network;

namespace Clash.Game.UI;

/// <summary>
/// Hosts a local-network game with chosen settings: map (scene and rules on offer), rule, player limit, bots
/// and match time. Creating writes them into the network manager and the chosen rule asset, then hosts.
/// </summary>
public class UILanGameCreate : UIBase
{
    public const int MaxBotCount = 1000;

    /// <summary>One map on offer: its name in the list, its scene, its picture and its rules.</summary>
    public sealed class MapSelection
    {
        public string mapName = "";
        public SceneNameField scene = new();
        /// <summary>Content path of the preview picture.</summary>
        public string? previewImage;
        public BaseNetworkGameRule?[] availableGameRules = Array.Empty<BaseNetworkGameRule?>();
    }

    public int maxPlayerCustomizable = 32;
    public UiInputField? inputRoomName;
    public UiInputField? inputMaxPlayer;
    public UiInputField? inputBotCount;
    public UiInputField? inputMatchTime;
    public UiImage? previewImage;
    public MapSelection?[] maps = Array.Empty<MapSelection?>();
    public UiDropdown? mapList;
    public UiDropdown? gameRuleList;
    public UiButton? buttonCreate;
    public UiButton? buttonClose;

    /// <summary>
    /// Rules of the last valid map, in the order of the rule list's options; GetSelectedGameRule
    /// searches only these.
    /// </summary>
    private BaseNetworkGameRule?[] currentGameRules = Array.Empty<BaseNetworkGameRule?>();

    /// <summary>
    /// A configured limit of zero or less counts as 1, which keeps the lower bound of 1 valid when
    /// the field is clamped.
    /// </summary>
    private int MaxPlayers => Math.Max(1, maxPlayerCustomizable);

    protected override void OnEnable()
    {
        if (buttonCreate.IsAlive()) { buttonCreate!.onClick.RemoveListener(OnClickCreateGame); buttonCreate.onClick.AddListener(OnClickCreateGame); }
        if (buttonClose.IsAlive()) { buttonClose!.onClick.RemoveListener(Hide); buttonClose.onClick.AddListener(Hide); }
    }

    /// <summary>
    /// Showing the dialog again discards earlier input: the fields return to the player limit, 25
    /// bots and a match time of 0.
    /// </summary>
    public override void Show()
    {
        base.Show();
        if (mapList.IsAlive())
        {
            mapList!.ClearOptions();
            foreach (var map in maps) mapList.AddOption(map?.mapName ?? "");
            mapList.onValueChanged.RemoveListener(OnMapListChange);
            mapList.onValueChanged.AddListener(OnMapListChange);
        }
        SetUpField(inputMaxPlayer, UiFormat.Plain(MaxPlayers), OnMaxPlayerChanged);
        SetUpField(inputBotCount, "25", OnBotCountChanged);
        SetUpField(inputMatchTime, "0", OnMatchTimeChanged);
        // The index is ignored by the handler, which reads the caption; the call fills the rule
        // list and preview without waiting for the player to change the map.
        OnMapListChange(0);
    }

    private static void SetUpField(UiInputField? field, string text, Action<string> handler)
    {
        if (!field.IsAlive()) return;
        field!.contentType = InputContentType.IntegerNumber;
        field.Text = text;
        field.onValueChanged.RemoveListener(handler);
        field.onValueChanged.AddListener(handler);
    }

    /// <summary>
    /// Matches by displayed name, so of two maps with the same name the first is returned even if
    /// the second was picked. Null when no name matches.
    /// </summary>
    public MapSelection? GetSelectedMap()
    {
        var caption = mapList.IsAlive() ? mapList!.CaptionText : "";
        foreach (var map in maps)
            if (map is not null && map.mapName == caption) return map;
        return null;
    }

    public BaseNetworkGameRule? GetSelectedGameRule()
    {
        var caption = gameRuleList.IsAlive() ? gameRuleList!.CaptionText : "";
        foreach (var rule in currentGameRules ?? Array.Empty<BaseNetworkGameRule?>())
            if (rule is not null && rule.Title == caption) return rule;
        return null;
    }

    public void OnMapListChange(int index)
    {
        // Cleared before the lookup, so an invalid map leaves no rules on offer.
        if (gameRuleList.IsAlive()) gameRuleList!.ClearOptions();
        var map = GetSelectedMap();
        if (map is null)
        {
            Log.Error("Invalid map selection");
            return;
        }
        if (previewImage.IsAlive()) previewImage!.texture = map.previewImage;
        currentGameRules = map.availableGameRules ?? Array.Empty<BaseNetworkGameRule?>();
        if (gameRuleList.IsAlive())
        {
            // A null rule still adds an empty option, which keeps the options aligned with the
            // array.
            foreach (var rule in currentGameRules) gameRuleList!.AddOption(rule?.Title ?? "");
            gameRuleList!.onValueChanged.RemoveListener(OnGameRuleListChange);
            gameRuleList.onValueChanged.AddListener(OnGameRuleListChange);
        }
        OnGameRuleListChange(0);
    }

    public void OnGameRuleListChange(int index)
    {
        if (GetSelectedGameRule() is null) Log.Error("Invalid game rule selection");
    }

    // Each field is put back to a valid number as soon as its text stops being one, so creating always reads numbers.
    public void OnBotCountChanged(string text)
    {
        // Empty text and "-5" become "0", and "5000" becomes "1000"; a number from 0 to
        // MaxBotCount is left as typed.
        if (!int.TryParse(text, out var n)) Set(inputBotCount, "0");
        else if (n < 0) Set(inputBotCount, "0");
        else if (n > MaxBotCount) Set(inputBotCount, UiFormat.Plain(MaxBotCount));
    }

    public void OnMatchTimeChanged(string text)
    {
        if (!int.TryParse(text, out var n) || n < 0) Set(inputMatchTime, "0");
    }

    public void OnMaxPlayerChanged(string text)
    {
        // Unreadable text goes to the upper limit, not the lower: with a limit of 32, empty text
        // and "40" become "32", while "0" becomes "1".
        if (!int.TryParse(text, out var n) || n > MaxPlayers) Set(inputMaxPlayer, UiFormat.Plain(MaxPlayers));
        else if (n < 1) Set(inputMaxPlayer, "1");
    }

    private static void Set(UiInputField? field, string text)
    {
        if (field.IsAlive()) field!.Text = text;
    }

    /// <summary>The field's number within limits; the fallback when the field is unset.</summary>
    private static int Read(UiInputField? field, int min, int max, int fallback)
    {
        if (!field.IsAlive()) return fallback;
        // Text that does not parse yields the fallback, here clamped too; a number out of range
        // yields the nearest limit.
        return int.TryParse(field!.Text, out var n) ? Math.Clamp(n, min, max) : Math.Clamp(fallback, min, max);
    }

    public virtual void OnClickCreateGame()
    {
        var map = GetSelectedMap();
        var rule = GetSelectedGameRule();
        var network = LobbyNetwork.Find();
        if (network is null) return;
        // Without a selected map the network keeps the scene it already has, and likewise its rule
        // when none is selected below.
        if (map is not null) network.OnlineScene = map.scene?.SceneName ?? "";
        if (rule is not null)
        {
            // The rule is a shared asset: these values stay in it for later matches with that rule.
            rule.botCount = Read(inputBotCount, 0, MaxBotCount, 0);
            rule.matchTime = Read(inputMatchTime, 0, int.MaxValue, 0);
            network.GameRule = rule;
        }
        // An unset field leaves the network's own connection limit in place, instead of applying
        // the fallback.
        if (inputMaxPlayer.IsAlive()) network.MaxConnections = Read(inputMaxPlayer, 1, MaxPlayers, MaxPlayers);
        // The broadcast record is built from the network's settings, so it is written after they
        // are assigned and before hosting starts; earlier, it would describe the previous room.
        network.WriteBroadcastData();
        network.StartLanHost();
    }
}
