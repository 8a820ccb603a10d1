using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Network;

namespace Clash.Game.UI;

/// <summary>One row of the LAN game list: host name, scene, address and player count, and a join button.</summary>
public class UILanNetworkingEntry : Component
{
    /// <summary>Longest host name shown; a broadcast cannot stretch the row.</summary>
    public const int PlayerNameLimit = 32;

    public UiText? textPlayerName;
    public UiText? textSceneName;
    public UiText? textNetworkAddress;
    public UiText? textPlayerCount;
    public UiButton? buttonJoin;
    private string hostAddress = "";
    private NetworkDiscoveryData? discoveryData;

    protected override void OnEnable()
    {
        if (!buttonJoin.IsAlive()) return;
        buttonJoin!.onClick.RemoveListener(OnClickJoinButton);
        buttonJoin.onClick.AddListener(OnClickJoinButton);
    }

    public void SetData(string fromAddress, NetworkDiscoveryData record)
    {
        hostAddress = fromAddress ?? "";
        discoveryData = record;
        SetText(textPlayerName, UiFormat.Cap(record.playerName, PlayerNameLimit));
        SetText(textSceneName, UiFormat.Cap(record.sceneName, PlayerNameLimit));
        SetText(textNetworkAddress, hostAddress + ":" + UiFormat.Plain(record.networkPort));
        SetText(textPlayerCount, UiFormat.Ratio(record.numPlayers, record.maxPlayers));
    }

    private static void SetText(UiText? label, string text)
    {
        if (label.IsAlive()) label!.Text = text;
    }

    public virtual void OnClickJoinButton()
    {
        var network = LobbyNetwork.Find();
        if (network is null || discoveryData is null) return;
        // The sender's address, not the record's: a host may not know the address others reach it at.
        network.NetworkAddress = hostAddress;
        network.NetworkPort = discoveryData.networkPort;
        network.StartClient();
        network.StopDiscovery();
    }
}
