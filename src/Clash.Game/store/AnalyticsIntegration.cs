using System.Text.RegularExpressions;
using Clash.Engine.Core;

namespace Clash.Game.Store;

/// <summary>
/// The single door to analytics: the component opens the service when it starts, once per run of its world,
/// and everyone sends named events through <see cref="LogEvent"/>. While the player has opted out of tracking,
/// events are dropped, not recorded.
/// </summary>
public sealed partial class AnalyticsIntegration : Component
{
    public const string StartedAppEvent = "Started App";

    private static readonly PerWorldValue<bool> Initialized = new();
    private static readonly PerWorldValue<int> Dropped = new();
    private static readonly PerWorld<IAnalyticsService> ServiceSlot = new();
    private static readonly IAnalyticsService Local = new LocalAnalyticsService();

    public const string DefaultApplicationKey = "ARENACLASH0000000001";

    /// <summary>Identifies the app to the analytics service: 20 upper-case letters and digits.</summary>
    public string applicationKey = DefaultApplicationKey;

    public static bool isInitialized => Initialized.Value;

    /// <summary>Events dropped in this run because the player opted out.</summary>
    public static int DroppedEvents => Dropped.Value;

    /// <summary>The service of the running world; the local one unless another was set.</summary>
    public static IAnalyticsService Service
    {
        get => ServiceSlot.Value ?? Local;
        set => ServiceSlot.Value = value;
    }

    [GeneratedRegex("^[A-Z0-9]{20}$")]
    private static partial Regex KeyForm();

    protected override void OnStart() => Init(applicationKey);

    public static void Init() =>
        Init(World.CurrentOrNull?.FindFirst<AnalyticsIntegration>()?.applicationKey ?? DefaultApplicationKey);

    public static void Init(string applicationKey)
    {
        if (Initialized.Value) return;
        applicationKey ??= "";
        if (!KeyForm().IsMatch(applicationKey))
            Log.Error($"Analytics: the application key is not 20 upper-case letters and digits ({applicationKey.Length} characters given)");
        Service.Open(applicationKey, serviceLogging: false);
        LogEvent(StartedAppEvent);
        if (World.CurrentOrNull is not null) Initialized.Value = true;
    }

    public static void LogEvent(string eventName)
    {
        // Outside a world there is no stored choice to honour, so nothing is recorded.
        if (World.CurrentOrNull is null) return;
        if (PrivacyPolicy.OptOutToggle != 0)
        {
            var dropped = ++Dropped.Value;
            // The first, then every hundredth: the log says that events are withheld without repeating it for each.
            if (dropped == 1 || dropped % 100 == 0)
                Log.Info($"Analytics: tracking is opted out; {dropped} event(s) not recorded in this run");
            return;
        }
        Service.LogEvent(eventName ?? "");
    }
}
