/*
 * Validates the typed port, hands address and port to the network found by LobbyNetwork, and
 * follows the attempt through a ClientConnectWatch. OnClickConnect begins the watch, OnFrame polls
 * it for a failure, and OnDisable cancels it. The connect button is disabled while an attempt is
 * followed, and the status label carries the progress or the reason for a failure.
 */
using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.UI;

/// <summary>Connects as a client to a typed server address and port.</summary>
public class UIEnterNetworkAddress : UIBase
{
    public UiInputField? inputAddress;
    public UiInputField? inputPort;
    public UiButton? buttonConnect;
    public UiButton? buttonClose;
    /// <summary>Why the last connect did not start or failed; optional.</summary>
    public UiText? textStatus;
    public float connectTimeout = 10f;

    private readonly ClientConnectWatch _watch = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        if (inputPort.IsAlive()) inputPort!.contentType = InputContentType.IntegerNumber;
    }

    protected override void OnEnable()
    {
        // Removing before adding keeps a single listener however often the dialog is enabled.
        if (buttonConnect.IsAlive()) { buttonConnect!.onClick.RemoveListener(OnClickConnect); buttonConnect.onClick.AddListener(OnClickConnect); }
        if (buttonClose.IsAlive()) { buttonClose!.onClick.RemoveListener(Hide); buttonClose.onClick.AddListener(Hide); }
    }

    /// <summary>Reads a port: a whole number from 1 to 65535.</summary>
    public static bool TryParsePort(string? text, out int port) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out port)
        && port is >= 1 and <= 65535;

    public virtual void OnClickConnect()
    {
        if (_watch.IsPending) return;
        var network = LobbyNetwork.FindClient();
        if (network is null) { SetStatus("No network is set up in this scene"); return; }
        network.NetworkAddress = inputAddress.IsAlive() ? inputAddress!.Text : "";
        // An unset port field passes null, which fails to parse like empty text, 0 or 65536, so no
        // attempt begins.
        if (!TryParsePort(inputPort.IsAlive() ? inputPort!.Text : null, out var port))
        {
            SetStatus("Enter a port from 1 to 65535");
            return;
        }
        network.NetworkPort = port;
        // Begin returns null when the attempt is under way and otherwise the text to show, so the
        // button is disabled only in the first case.
        var failed = _watch.Begin(network, connectTimeout, World.Clock.RealTime);
        SetStatus(failed ?? $"Connecting to {network.NetworkAddress}:{UiFormat.Plain(port)}...");
        SetConnectInteractable(failed is not null);
    }

    protected override void OnFrame()
    {
        // Null means there is no failure to report; the status and the button then stay as they
        // are.
        var failed = _watch.Poll(World.Clock.RealTime);
        if (failed is null) return;
        SetStatus(failed);
        SetConnectInteractable(true);
    }

    // Closing the dialog stops following the attempt; reopened, it starts usable.
    protected override void OnDisable()
    {
        _watch.Cancel();
        SetConnectInteractable(true);
    }

    private void SetConnectInteractable(bool on)
    {
        if (buttonConnect.IsAlive()) buttonConnect!.interactable = on;
    }

    private void SetStatus(string text)
    {
        if (textStatus.IsAlive()) textStatus!.Text = text;
    }
}
