namespace Clash.Engine.Animation;

/// <summary>What the animator reports about a playing state.</summary>
public readonly struct AnimationStateInfo
{
    public AnimationStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        _name = name; NormalizedTime = normalizedTime; Length = length; Speed = speed; Loop = loop;
    }

    /// <summary>State name; empty when the animator plays nothing.</summary>
    private readonly string? _name;
    public string Name => _name ?? "";
    /// <summary>Passes since the state was entered: 0.5 is half-way through the first pass, 2.25 a quarter into the
    /// third pass of a looping state; a one-shot state stops at 1.</summary>
    public float NormalizedTime { get; }
    /// <summary>Length of one pass in seconds at speed 1.</summary>
    public float Length { get; }
    /// <summary>Current play speed of the state (its speed times its speed parameter), before the animator's speed.</summary>
    public float Speed { get; }
    public bool Loop { get; }
    public bool IsName(string name) => Name == name;
}
