/*
 * Adds an optional model template to ItemData's buying, lock and stats.
 */
using Clash.Engine.Content;

namespace Clash.Game.Gameplay;

/// <summary>A head.</summary>
public sealed class HeadData : ItemData
{
    /// <summary>
    /// Null when unset, so check before instantiating.
    /// </summary>
    public Template? modelObject;
}
