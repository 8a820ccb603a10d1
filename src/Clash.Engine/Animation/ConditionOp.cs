namespace Clash.Engine.Animation;

public enum ConditionOp
{
    /// <summary>Bool is true, or trigger is set (the trigger is used up when the transition fires).</summary>
    True,
    False,
    Equals,
    NotEquals,
    Greater,
    Less,
}
