using Clash.Engine.Core;

namespace Clash.Game.Controls;

/// <summary>
/// Forces a full garbage collection when it starts and then every 220 seconds of game time. A forced full
/// collection stalls the frame it runs in, so the shipped scenes do not carry it; it is for measuring whether a
/// scene is better off with it.
/// </summary>
public sealed class GCCollector : Component
{
    public const float Interval = 220f;

    /// <summary>Collections this component has forced.</summary>
    public int Collections { get; private set; }

    protected override void OnStart() => InvokeRepeating(Collect, 0f, Interval);

    public void Collect()
    {
        GC.Collect();
        Collections++;
    }
}
