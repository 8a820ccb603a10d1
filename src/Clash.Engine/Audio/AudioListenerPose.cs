using System.Numerics;

namespace Clash.Engine.Audio;

/// <summary>Where sound is heard from and which way is right.</summary>
public readonly record struct AudioListenerPose(Vector3 Position, Vector3 Right);
