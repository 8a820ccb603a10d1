using System.Numerics;

namespace Clash.Engine.Animation;

/// <summary>One key of a curve: a time in seconds and a value (position, Euler degrees or scale).</summary>
public struct Vector3Key
{
    public float t;
    public Vector3 v;

    public Vector3Key(float t, Vector3 v) { this.t = t; this.v = v; }
}
