namespace Clash.Engine.Animation;

/// <summary>One clip of a blended state and the blend parameter's value at which it plays alone.</summary>
public sealed class BlendClip
{
    public AnimationClip? clip;
    public float threshold;
}
