using Clash.Engine.Content;

namespace Clash.Game.Appearance;

/// <summary>A hip and the knee that goes with it; both sides of the skeleton wear the same pair.</summary>
public sealed class LegPartSet
{
    public Template? hip;
    public Template? knee;
}
