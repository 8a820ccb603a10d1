using Clash.Engine.Ads;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

/// <summary>
/// A world with the local test ad services (one call record for all three), a monetization manager with a "gold"
/// currency, and the ad integration on its named object, started by <see cref="Start"/>. Frames are a quarter
/// second, so load delays and countdowns end on exact frames.
/// </summary>
public sealed class AdsRig : IDisposable
{
    public const float Dt = 0.25f;
    public readonly Peer Peer;
    public readonly List<string> Calls = new();
    public readonly TestVideoAdService Video;
    public readonly TestAdwynAdNetwork Adwyn;
    public readonly TestLumoraAdNetwork Lumora;
    public readonly MonetizationManager Manager;
    public readonly ScriptedRandom Random = new();
    public InterstitialIntegration? Integration { get; private set; }

    public static readonly AdAccount GoodA = new()
    {
        label = "Velmoth GooglePlay", adwynAppId = "0123456789abcdef01234567",
        adwynAppSignature = "0123456789abcdef0123456789abcdef01234567", lumoraSdkKey = new string('a', 80) + "-_0123",
    };
    public static readonly AdAccount GoodB = new()
    {
        label = "Kestrune GooglePlay", adwynAppId = "fedcba9876543210fedcba98",
        adwynAppSignature = "fedcba9876543210fedcba9876543210fedcba98", lumoraSdkKey = new string('B', 80) + "_-9876",
    };

    public AdsRig(params AdsReward[] rewards)
    {
        Peer = Peer.Alone("ads", frameSeconds: Dt);
        GameRandom.Source = Random;
        (Video, Adwyn, Lumora) = AdServices.InstallTestServices(Peer.World, Calls);
        var o = new SceneObject("Store");
        o.SetActive(false);
        Manager = o.AddComponent<MonetizationManager>();
        Manager.currencies.Add(new InGameCurrencySetting { id = "gold", startAmount = 0, name = "Gold", symbol = "G" });
        Manager.adsRewards = rewards;
        o.SetActive(true);
    }

    public LogCapture Log => Peer.Log;
    public int Gold => MonetizationManager.Save!.GetCurrency("gold");

    /// <summary>Makes the integration's object (as a scene would) and runs its start.</summary>
    public InterstitialIntegration Start()
    {
        var o = new SceneObject(InterstitialIntegration.ObjectName);
        o.SetActive(false);
        Integration = o.AddComponent<InterstitialIntegration>();
        Integration.accountA = GoodA;
        Integration.accountB = GoodB;
        Integration.videoAdGameId = "1234567";
        o.SetActive(true);
        Peer.Step();
        return Integration;
    }

    /// <summary>Steps until every load begun so far has finished.</summary>
    public void LoadAll() => Peer.Run(2f);

    public static AdsReward GoldReward(int amount, int weight) =>
        new() { currencies = new InGameCurrency?[] { new() { id = "gold", amount = amount } }, randomWeight = weight };

    /// <summary>The ad panel on screen, or none.</summary>
    public TestAdPanel? Panel => Peer.First<TestAdPanel>();

    /// <summary>Lets the ad on screen run to its end.</summary>
    public void WatchToTheEnd()
    {
        Assert.NotNull(Panel);
        Peer.Run(5.5f);
        Assert.Null(Panel);
    }

    public void Skip()
    {
        Assert.NotNull(Panel);
        Peer.Click(Panel!.CloseButton!);
        Assert.Null(Panel);
    }

    public void Dispose() => Peer.Dispose();
}
