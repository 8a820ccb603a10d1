using Clash.Engine.Content;
using Clash.Game.Appearance;

namespace Clash.Game.Gameplay;

/// <summary>A playable body.</summary>
public sealed class CharacterData : ItemData
{
    /// <summary>Body model template; its root carries a <see cref="CharacterModel"/>.</summary>
    public Template? modelObject;
}
