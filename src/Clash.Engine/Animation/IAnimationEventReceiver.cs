namespace Clash.Engine.Animation;

/// <summary>Implemented by components on an animator's object that react to clip events.</summary>
public interface IAnimationEventReceiver
{
    /// <summary>Called once each time a playing clip passes an event; <paramref name="name"/> is the event's name.</summary>
    void OnAnimationEvent(string name);
}
