namespace Clash.Engine.Animation;

/// <summary>A named event fired when the clip's time passes <see cref="time"/>.</summary>
public sealed class ClipEvent
{
    public float time;
    public string name = "";
}
