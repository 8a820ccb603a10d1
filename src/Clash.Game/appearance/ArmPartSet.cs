using Clash.Engine.Content;

namespace Clash.Game.Appearance;

/// <summary>A shoulder and the elbow that goes with it; both sides of the skeleton wear the same pair.</summary>
public sealed class ArmPartSet
{
    public Template? shoulder;
    public Template? elbow;
}
