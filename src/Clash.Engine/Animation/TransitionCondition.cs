namespace Clash.Engine.Animation;

/// <summary>A test on one parameter.</summary>
public sealed class TransitionCondition
{
    public string parameter = "";
    public ConditionOp op = ConditionOp.True;
    public float value;
}
