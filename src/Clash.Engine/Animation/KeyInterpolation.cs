namespace Clash.Engine.Animation;

public enum KeyInterpolation
{
    /// <summary>Straight line between keys.</summary>
    Linear,
    /// <summary>A smooth curve through the keys (Catmull-Rom slopes, flat at the first and last key).</summary>
    Smooth,
    /// <summary>Holds each key until the next one.</summary>
    Step,
}
