/*
 * Names a parameter's type; a Trigger is reset when a transition uses it.
 */
namespace Clash.Engine.Animation;

public enum AnimationParameterType { Bool, Int, Float, Trigger }
