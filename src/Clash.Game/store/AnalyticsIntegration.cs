using Clash.Engine.Core;

namespace Clash.Game.Store;

/// <summary>
/// The single door to analytics: the component opens the service when it starts, once per run of its world,
/// and everyone sends named events through <see cref="LogEvent"/>.
/// </summary>
public sealed class AnalyticsIntegration : Component
{
    public const string StartedAppEvent = "Started App";

    private static readonly PerWorldValue<bool> Initialized = new();
    private static readonly PerWorld<IAnalyticsService> ServiceSlot = new();
    private static readonly IAnalyticsService LogOnly = new LogAnalyticsService();

    public const string DefaultApplicationKey = "ARENACLASH0000000001";

    /// <summary>Identifies the app to the analytics service: 20 upper-case letters and digits.</summary>
    public string applicationKey = DefaultApplicationKey;

    public static bool isInitialized => Initialized.Value;

    /// <summary>The service of the running world; the log-only one unless another was set.</summary>
    public static IAnalyticsService Service
    {
        get => ServiceSlot.Value ?? LogOnly;
        set => ServiceSlot.Value = value;
    }

    protected override void OnStart() => Init(applicationKey);

    public static void Init() =>
        Init(World.CurrentOrNull?.FindFirst<AnalyticsIntegration>()?.applicationKey ?? DefaultApplicationKey);

    public static void Init(string applicationKey)
    {
        if (Initialized.Value) return;
        Service.Open(applicationKey ?? "", serviceLogging: false);
        LogEvent(StartedAppEvent);
        if (World.CurrentOrNull is not null) Initialized.Value = true;
    }

    public static void LogEvent(string eventName) => Service.LogEvent(eventName ?? "");
}
