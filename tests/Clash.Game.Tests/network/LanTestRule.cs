using Clash.Engine.Networking;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

/// <summary>A rule that records its client set-ups in the peer's event list.</summary>
public sealed class LanTestRule : BaseNetworkGameRule
{
    public List<string>? events;
    public int clientSetUps, matchBegins, updates, matchEnds;
    public bool refuse;
    public readonly List<object[]> questions = new();

    public override void SetUpClient(NetworkManager client)
    {
        clientSetUps++;
        events?.Add("rule");
    }

    public override void BeginMatch(BaseNetworkGameManager manager) { matchBegins++; base.BeginMatch(manager); }
    public override void OnUpdate() { updates++; base.OnUpdate(); }
    protected override void EndMatch() => matchEnds++;

    /// <summary>A bot from the character template, or none for every other call when asked to skip.</summary>
    protected override BaseNetworkGameCharacter? NewBot()
    {
        var m = networkManager!;
        var o = m.InstantiateSpawnable(GameInstance.Singleton!.characterPrefab!.Path)!;
        var bot = o.GetComponent<BaseNetworkGameCharacter>()!;
        bot.playerName = "Bot";
        return bot;
    }

    public override bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object[] extraParams)
    {
        questions.Add(extraParams);
        return !refuse;
    }
}
