using Clash.Engine.Core;

namespace Clash.Game.Audio;

/// <summary>A named zone of the level with its music track; the zone is where its object is.</summary>
public sealed class LocationChunk : Component
{
    /// <summary>The zone's name; a zone named "" is passed over while a local player exists.</summary>
    public new string Name = "Name";
    public MusicName Music = MusicName.None;
}
