namespace Clash.Engine.Physics;

// Contact receivers: every enabled component on the collider's object, and on its rigid body's object
// when that is another one, that implements one of these is called after each physics step, in the
// order the colliders were created. Stay is called in every step of a contact, its first one included.
// A collider that leaves the world (disabled, deactivated or destroyed) reports nothing more, no exit
// either; one destroyed with the deferred destroy stays until the end of the frame.
public interface ITriggerEnter { void OnTriggerEnter(Collider other); }
