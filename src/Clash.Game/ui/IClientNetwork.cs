namespace Clash.Game.UI;

/// <summary>What the screens ask of a network to connect as a client: the menu's online button and the address dialog.</summary>
public interface IClientNetwork
{
    /// <summary>Address the next client start connects to.</summary>
    string NetworkAddress { get; set; }
    /// <summary>Port the next client start connects to (and the host listens on).</summary>
    int NetworkPort { get; set; }
    /// <summary>True from a client start until the client stops (a refused or lost connection stops it).</summary>
    bool IsClientActive { get; }
    /// <summary>Connects to <see cref="NetworkAddress"/>:<see cref="NetworkPort"/>; false when the attempt cannot begin.</summary>
    bool StartClient();
    void StopClient();
}
