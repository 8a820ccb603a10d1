namespace Clash.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the step: velocity change = force / mass × step.</summary>
    Force,
    /// <summary>Newton-seconds at once: velocity change = impulse / mass.</summary>
    Impulse,
    /// <summary>Metres per second squared over the step, whatever the mass.</summary>
    Acceleration,
    /// <summary>Metres per second at once, whatever the mass.</summary>
    VelocityChange,
}
