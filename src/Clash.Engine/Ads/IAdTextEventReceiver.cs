namespace Clash.Engine.Ads;

/// <summary>A component that receives an ad network's text events on the object the network was told to call.</summary>
public interface IAdTextEventReceiver
{
    void OnAdTextEvent(string message);
}
