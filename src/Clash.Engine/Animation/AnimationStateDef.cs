namespace Clash.Engine.Animation;

public sealed class AnimationStateDef
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    public bool loop = true;
    /// <summary>Optional float parameter multiplying <see cref="speed"/>.</summary>
    public string speedParameter = "";
    /// <summary>Optional float parameter that blends <see cref="blend"/> by threshold (instead of <see cref="clip"/>).</summary>
    public string blendParameter = "";
    public List<BlendClip> blend = new();
}
