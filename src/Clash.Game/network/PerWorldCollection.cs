using Clash.Engine.Core;

namespace Clash.Game.Network;

/// <summary>A game-wide collection kept per world and created empty on first use there.</summary>
internal sealed class PerWorldCollection<T> where T : class, new()
{
    private readonly PerWorld<T> _slot = new();

    /// <summary>The running world's collection; outside a world a throw-away empty one.</summary>
    public T Value
    {
        get
        {
            if (World.CurrentOrNull is null) return new T();
            return _slot.Value ??= new T();
        }
    }
}
