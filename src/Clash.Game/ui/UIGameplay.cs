using System.Collections;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Networking;
using Clash.Engine.UI;
using Clash.Game.Controls;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Game.UI;

/// <summary>
/// The match overlay of a client: the local fighter's level, experience, stat points and totals; the respawn
/// panel with its countdown and button groups while dead; the level-up cards while points are unspent; the score
/// board; and leaving the match (button or Escape) through a fade to black.
/// </summary>
public sealed class UIGameplay : Component
{
    public UiText? textLevel;
    public UiText? textExp;
    public UiImage? fillExp;
    public UiText? textStatPoint;
    public UiText? textHp;
    public UiText? textAttack;
    public UiText? textDefend;
    public UiText? textMoveSpeed;
    public UiText? textRespawnCountDown;
    public UiText? textWatchedAdsCount;
    public UIBlackFade? blackFade;
    public SceneObject? respawnUiContainer;
    public SceneObject? respawnButtonContainer;
    public SceneObject? respawnButtonContainer2;
    public SceneObject? respawnButtonContainer3;
    public SceneObject? respawnButtonContainer4;
    public UIRandomAttributes? randomAttributes;
    public UINetworkGameScoreEntry?[] userRankings = Array.Empty<UINetworkGameScoreEntry?>();
    public UINetworkGameScoreEntry? localRanking;
    public SceneObject?[] mobileOnlyUis = Array.Empty<SceneObject?>();
    public SceneObject?[] hidingIfDedicateServerUis = Array.Empty<SceneObject?>();
    private bool lastNetworkActive;
    public bool isRespawnUiShown { get; private set; }
    public bool isRandomAttributesShown { get; private set; }
    public bool canShowRandomAttributes { get; private set; }
    public SceneObject?[] gameUIs = Array.Empty<SceneObject?>();

    // The HUD's buttons, bound in code when it is enabled.
    public UiButton? buttonExit;
    public UiButton?[] respawnButtons = Array.Empty<UiButton?>();
    public UiButton?[] watchAdsRespawnButtons = Array.Empty<UiButton?>();
    /// <summary>More buttons that leave the match (the respawn panel's).</summary>
    public UiButton?[] leaveButtons = Array.Empty<UiButton?>();
    /// <summary>The options panel: Escape closes it before Escape leaves the match.</summary>
    public UIBase? optionsDialog;

    /// <summary>The one listener that stops the network once the exit fade is black.</summary>
    private static Action? exitAction;

    private bool _exitingWithoutFade;
    private BaseNetworkGameCharacter? _fadedOutFor;
    private GameNetworkManager? _scoreSource;
    private (CharacterEntity, int, int, int, int, int, int, int, int)? _shownNumbers;

    /// <summary>The local player's fighter, or null when there is none or it is of another kind.</summary>
    private static CharacterEntity? LocalCharacter => BaseNetworkGameCharacter.Local as CharacterEntity;

    private static readonly GameplayManager DefaultTuning = new();
    private static GameplayManager Tuning => GameplayManager.Singleton ?? DefaultTuning;

    protected override void OnEnable()
    {
        StartRoutine(RandomAttributesDelay());
        buttonExit.Bind(ExitGame);
        foreach (var b in respawnButtons) b.Bind(Respawn);
        foreach (var b in watchAdsRespawnButtons) b.Bind(WatchAdsRespawn);
        foreach (var b in leaveButtons) b.Bind(ExitGame);
        ListenToScores();
    }

    protected override void OnDisable()
    {
        if (_scoreSource.IsAlive()) _scoreSource!.ScoresUpdated -= UpdateRankings;
        _scoreSource = null;
    }

    // A match this player saw is over: coming back to the menu makes an interstitial request.
    protected override void OnDestroy()
    {
        if (_fadedOutFor is not null) InterstitialIntegration.MatchLeft();
    }

    // The game manager announces every received score list; a HUD made after a list arrived shows the last one.
    private void ListenToScores()
    {
        var manager = GameNetworkManager.Singleton;
        if (manager == _scoreSource) return;
        if (_scoreSource.IsAlive()) _scoreSource!.ScoresUpdated -= UpdateRankings;
        _scoreSource = manager;
        if (manager is null) return;
        manager.ScoresUpdated += UpdateRankings;
        if (manager.LastScores.Length > 0) UpdateRankings(manager.LastScores);
    }

    protected override void OnFrame()
    {
        ListenToScores();
        var network = NetworkManager.Singleton;
        var active = network is not null && (network.IsServerActive || network.IsClientActive);
        if (active != lastNetworkActive)
        {
            // Only a server without a local client hides these.
            var show = network is null || !network.IsServerActive || network.IsClientActive;
            foreach (var o in hidingIfDedicateServerUis) o.OrNull()?.SetActive(show);
            lastNetworkActive = active;
        }

        var mobile = World.Input.IsMobilePlatform;
        foreach (var o in mobileOnlyUis) o.OrNull()?.SetActive(mobile);

        var character = LocalCharacter;
        if (character is null) return;
        FadeOutOnceFor(character);

        var level = character.level;
        var exp = character.Exp;
        var needed = Tuning.GetExp(level);
        // Nothing needed means nothing to fill: an empty bar, never NaN or infinity.
        if (fillExp.IsAlive()) fillExp!.fillAmount = needed > 0 ? MathUtil.Clamp01((float)exp / needed) : 0f;
        // The numbers are written again only when one changed: formatting them every frame makes garbage each frame.
        var shown = (character, level, exp, needed, character.statPoint, character.TotalHp, character.TotalAttack,
            character.TotalDefend, character.TotalMoveSpeed);
        // Compared as tuples, not through the nullable's Equals(object), which boxes the tuple each frame.
        if (_shownNumbers is not { } last || !last.Equals(shown))
        {
            _shownNumbers = shown;
            SetText(textLevel, "LV" + UiFormat.N0(level));
            SetText(textExp, UiFormat.N0(exp) + "/" + UiFormat.N0(needed));
            SetText(textStatPoint, UiFormat.N0(shown.statPoint));
            SetText(textHp, UiFormat.N0(shown.TotalHp));
            SetText(textAttack, UiFormat.N0(shown.TotalAttack));
            SetText(textDefend, UiFormat.N0(shown.TotalDefend));
            SetText(textMoveSpeed, UiFormat.N0(shown.TotalMoveSpeed));
        }

        UpdateRespawnPanel(character);
        UpdateLevelUpPanel(character);

        if (World.Input.GetKeyDown(Key.Escape))
        {
            if (optionsDialog.IsAlive() && optionsDialog!.IsVisible()) optionsDialog.Hide();
            else ExitGame();
        }
    }

    // The local fighter's start clears the screen; a HUD that sees a new local fighter does it once for it.
    private void FadeOutOnceFor(CharacterEntity character)
    {
        if (_fadedOutFor == character) return;
        _fadedOutFor = character;
        FadeOut();
    }

    private void UpdateRespawnPanel(CharacterEntity character)
    {
        if (character.Hp > 0)
        {
            if (respawnUiContainer.IsAlive())
            {
                respawnUiContainer!.SetActive(false);
                SetGameUIsActive(true);
            }
            isRespawnUiShown = false;
            return;
        }
        if (!isRespawnUiShown)
        {
            if (respawnUiContainer.IsAlive())
            {
                respawnUiContainer!.SetActive(true);
                SetGameUIsActive(false);
            }
            isRespawnUiShown = true;
        }
        var remaining = RemainingRespawnTime(character);
        SetText(textRespawnCountDown, UiFormat.N0(MathF.Abs(remaining)));
        var available = Tuning.watchAdsRespawnAvailable;
        SetText(textWatchedAdsCount, UiFormat.Ratio(available - character.watchAdsCount, available));
        SetRespawnGroups(remaining);
    }

    /// <summary>Seconds until the respawn is allowed; negative once it is.</summary>
    public float RemainingRespawnTime(CharacterEntity character) =>
        Tuning.respawnDuration - (World.Clock.UnscaledTime - character.deathTime);

    /// <summary>Shows the countdown while time is left and the button groups as the time passes.</summary>
    public void SetRespawnGroups(float remaining)
    {
        respawnButtonContainer.OrNull()?.SetActive(remaining < -1f);
        respawnButtonContainer2.OrNull()?.SetActive(remaining < 0f);
        respawnButtonContainer3.OrNull()?.SetActive(remaining < 0f);
        respawnButtonContainer4.OrNull()?.SetActive(remaining < -1f);
        if (textRespawnCountDown.IsAlive()) textRespawnCountDown!.SceneObject.SetActive(remaining > 0f);
    }

    private void UpdateLevelUpPanel(CharacterEntity character)
    {
        if (character.Hp <= 0 || character.statPoint <= 0 || !canShowRandomAttributes)
        {
            if (randomAttributes.IsAlive()) randomAttributes!.SceneObject.SetActive(false);
            isRandomAttributesShown = false;
            return;
        }
        if (isRandomAttributesShown) return;
        if (randomAttributes.IsAlive())
        {
            randomAttributes!.uiGameplay = this;
            randomAttributes.SceneObject.SetActive(true);
            randomAttributes.Random();
        }
        isRandomAttributesShown = true;
    }

    private IEnumerator RandomAttributesDelay()
    {
        canShowRandomAttributes = false;
        yield return Wait.Seconds(1f);
        canShowRandomAttributes = true;
    }

    public void SetGameUIsActive(bool isActive)
    {
        foreach (var o in gameUIs) o.OrNull()?.SetActive(isActive);
    }

    /// <summary>Redraws the score board from a sorted score list.</summary>
    public void UpdateRankings(NetworkGameScore[] scores)
    {
        scores ??= Array.Empty<NetworkGameScore>();
        var local = BaseNetworkGameCharacter.Local;
        for (int i = 0; i < userRankings.Length; i++)
        {
            var row = userRankings[i];
            if (!row.IsAlive()) continue;
            if (i >= scores.Length) { row!.Clear(); continue; }
            var score = scores[i];
            row!.SetData(i + 1, score);
            if (local is not null && score.netId == local.NetId) UpdateLocalRank(i + 1, score);
        }
    }

    public void UpdateLocalRank(int rank, NetworkGameScore score)
    {
        if (localRanking.IsAlive()) localRanking!.SetData(rank, score);
    }

    public void FadeOut()
    {
        if (blackFade.IsAlive()) blackFade!.FadeOut();
    }

    public void FadeIn()
    {
        if (blackFade.IsAlive()) blackFade!.FadeIn();
    }

    /// <summary>Leaves the match: fades to black, then stops this peer's server and client once.</summary>
    public void ExitGame()
    {
        if (blackFade.IsAlive())
        {
            exitAction ??= StopHostAfterFade;
            // Added once however often the player asks to leave, so the network is stopped once.
            blackFade!.onFadeIn.RemoveListener(exitAction);
            blackFade.onFadeIn.AddListener(exitAction);
            blackFade.FadeIn();
            return;
        }
        if (_exitingWithoutFade) return;
        _exitingWithoutFade = true;
        Destroy(SceneObject);
        StopHostAfterFade();
    }

    private static void StopHostAfterFade()
    {
        var manager = GameNetworkManager.Singleton;
        if (manager is null) return;
        // Leaving twice must not stop a second time (nor a network started again since).
        if (!manager.IsServerActive && !manager.IsClientActive) return;
        manager.StopHost();
    }

    public void Respawn()
    {
        var character = LocalCharacter;
        if (character is null) return;
        character.CallCmdRespawn(false);
        SetGameUIsActive(true);
        AnalyticsIntegration.LogEvent("Respawn- Camera Mode " + UiFormat.Plain(CameraSwitcher.Mode));
    }

    public void WatchAdsRespawn()
    {
        var character = LocalCharacter;
        if (character is null) return;
        if (character.watchAdsCount >= Tuning.watchAdsRespawnAvailable)
        {
            character.CallCmdRespawn(false);
            return;
        }
        var placement = GameInstance.Singleton?.watchAdsRespawnPlacement ?? "respawnPlacement";
        MonetizationManager.ShowAd(placement, OnWatchAdsRespawnResult);
    }

    public void OnWatchAdsRespawnResult(ShowAdResult result)
    {
        if (result != ShowAdResult.Finished) return;
        LocalCharacter?.CallCmdRespawn(true);
    }

    /// <summary>Spends one stat point on the named attribute, then holds the cards back for a second.</summary>
    public void AddAttribute(string name)
    {
        var character = LocalCharacter;
        if (character is null || character.statPoint == 0) return;
        character.CallCmdAddAttribute(name);
        StartRoutine(RandomAttributesDelay());
    }

    private static void SetText(UiText? label, string text)
    {
        if (label.IsAlive()) label!.Text = text;
    }
}
