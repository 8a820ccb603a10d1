namespace Clash.Engine.Animation;

/// <summary>What the animator reports about a playing state.</summary>
public readonly struct AnimationStateInfo
{
    public AnimationStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        _name = name; NormalizedTime = normalizedTime; Length = length; Loop = loop;
    }

    /// <summary>State name; empty when the animator plays nothing.</summary>
    private readonly string? _name;
    public string Name => _name ?? "";
    /// <summary>Passes since the state was entered: 0.5 is half-way through the first pass, 2.25 a quarter into the
    /// third pass of a looping state; a one-shot state stops at 1.</summary>
    public float NormalizedTime { get; }
    /// <summary>Length of one pass in seconds at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
}
