using Clash.Engine.Core;

namespace Clash.Engine.Ads;

/// <summary>
/// One kind of ad of a local test ad service: a load "finishes" after <see cref="LoadSeconds"/> of real time, and a
/// shown ad is a <see cref="TestAdPanel"/>. Tests script load and show failures and the timings.
/// </summary>
public sealed class TestAdSlot
{
    private readonly World _world;
    private readonly List<Action> _due = new();
    private float _loadedAt;

    public TestAdSlot(World world, string service, string kind)
    {
        _world = world;
        Service = service;
        Kind = kind;
    }

    public string Service { get; }
    public string Kind { get; }
    public float LoadSeconds { get; set; } = 1.5f;
    /// <summary>How long the ad runs before it counts as watched.</summary>
    public float ShowSeconds { get; set; } = 5f;
    /// <summary>The next this many loads fail.</summary>
    public int FailNextLoads { get; set; }
    /// <summary>The next this many shows fail without showing anything.</summary>
    public int FailNextShows { get; set; }
    public bool IsLoading { get; private set; }
    public bool IsReady { get; private set; }
    public int ShowCount { get; private set; }
    /// <summary>The ad on screen, or none.</summary>
    public TestAdPanel? Showing { get; private set; }

    public event Action? Loaded;
    public event Action? LoadFailed;

    /// <summary>Starts a load unless one runs or an ad is ready.</summary>
    public void Load()
    {
        if (IsReady || IsLoading) return;
        IsLoading = true;
        _loadedAt = _world.Clock.UnscaledTime + MathF.Max(0f, LoadSeconds);
    }

    /// <summary>Shows the ready ad; without one, or scripted to fail, <paramref name="done"/> hears Failed on the next frame.</summary>
    public void Show(Action<AdOutcome> done)
    {
        if (!IsReady || Showing.IsAlive() || FailNextShows > 0)
        {
            if (IsReady && FailNextShows > 0) { FailNextShows--; IsReady = false; }
            Log.Warning($"TEST AD: {Service} has no {Kind} ad to show");
            _due.Add(() => done(AdOutcome.Failed));
            return;
        }
        IsReady = false;
        ShowCount++;
        Showing = TestAdPanel.Open(_world, Service, Kind, ShowSeconds, outcome =>
        {
            Showing = null;
            done(outcome);
        });
    }

    /// <summary>Finishes loads whose time has come and runs answers that were due; the service calls it every frame.</summary>
    public void Tick()
    {
        if (_due.Count > 0)
        {
            var due = _due.ToArray();
            _due.Clear();
            foreach (var a in due) a();
        }
        if (!IsLoading || _world.Clock.UnscaledTime < _loadedAt) return;
        IsLoading = false;
        if (FailNextLoads > 0)
        {
            FailNextLoads--;
            Log.Warning($"TEST AD: {Service} could not load a {Kind} ad (scripted failure)");
            LoadFailed?.Invoke();
            return;
        }
        IsReady = true;
        Loaded?.Invoke();
    }
}
