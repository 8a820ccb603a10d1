namespace Clash.Engine.Animation;

/// <summary>
/// A parameter name that an <see cref="Animator"/> looks up in its controller once, instead of at every set: code
/// that sets the same parameters every frame keeps one of these per name. Each animator keeps the index it found
/// for its current controller and looks it up again when the controller changes.
/// </summary>
public sealed class AnimatorParameter
{
    private static int _count;

    public AnimatorParameter(string name)
    {
        Name = name ?? "";
        Slot = Interlocked.Increment(ref _count) - 1;
    }

    public string Name { get; }

    /// <summary>Where each animator keeps this parameter's index.</summary>
    internal int Slot { get; }

    public override string ToString() => Name;
}
