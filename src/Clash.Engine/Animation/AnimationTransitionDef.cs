namespace Clash.Engine.Animation;

public sealed class AnimationTransitionDef
{
    /// <summary>Source state name, or "any" for every state but the target itself.</summary>
    public string from = "any";
    public string to = "";
    /// <summary>All must hold.</summary>
    public List<TransitionCondition> conditions = new();
    /// <summary>When 0 or more: the source state's normalized time (1 = end of its first pass) must have
    /// reached this value. Negative: no wait.</summary>
    public float exitTime = -1f;
    /// <summary>Cross-fade length in seconds (scaled game time).</summary>
    public float duration = 0.1f;
}
