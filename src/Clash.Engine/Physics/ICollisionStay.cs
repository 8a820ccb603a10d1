namespace Clash.Engine.Physics;

/// <summary>A contact receiver, called as <see cref="ITriggerEnter"/> describes.</summary>
public interface ICollisionStay { void OnCollisionStay(Collision collision); }
