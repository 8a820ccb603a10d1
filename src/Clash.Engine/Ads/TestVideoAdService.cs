using Clash.Engine.Core;

namespace Clash.Engine.Ads;

/// <summary>
/// A local stand-in for the video-ad service: no ad network is reached; its ads are test panels. One ad serves
/// every placement, and a new one loads after each show.
/// </summary>
public sealed class TestVideoAdService : IVideoAdService, IWorldSystem
{
    public const string ServiceName = "Vantor Ads";

    public TestVideoAdService(World world, List<string>? calls = null)
    {
        Video = new TestAdSlot(world, ServiceName, "video");
        Calls = calls ?? new List<string>();
    }

    public TestAdSlot Video { get; }
    /// <summary>Every call made to the service, in order (credentials left out).</summary>
    public List<string> Calls { get; }
    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        Calls.Add($"Initialize {testMode}");
        IsInitialized = true;
        TestMode = testMode;
        Log.Info($"TEST AD SERVICE: {ServiceName} is a local test service; no ad network is reached and no real ad is shown");
        Video.Load();
    }

    public bool IsReady(string placement) => IsInitialized && Video.IsReady;

    public void Show(string placement, Action<AdOutcome>? done = null)
    {
        Calls.Add("Show " + placement);
        Video.Show(outcome =>
        {
            Video.Load();
            done?.Invoke(outcome);
        });
    }

    void IWorldSystem.BeforeSteps() => Video.Tick();
}
