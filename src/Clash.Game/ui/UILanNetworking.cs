using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Network;

namespace Clash.Game.UI;

/// <summary>
/// The list of games hosted on the local network, one row per host address and port, filled from the hosts'
/// discovery broadcasts; a row joins its host, the start-host button hosts at once.
/// </summary>
public class UILanNetworking : UIBase
{
    /// <summary>Most rows one search shows; a flood of broadcasts cannot grow the list further.</summary>
    public const int MaxEntries = 64;

    /// <summary>A row to copy: a template's prototype or an inactive row in the scene.</summary>
    public UILanNetworkingEntry? entryTemplate;
    public SceneObject? gameListContainer;
    public UiButton? buttonRefresh;
    public UiButton? buttonStartHost;
    public UiButton? buttonClose;
    /// <summary>Shown while the list is empty ("Looking for games...").</summary>
    public SceneObject? emptyListHint;

    private readonly Dictionary<string, UILanNetworkingEntry> _entries = new();
    /// <summary>The listed rows by host key (sender address, "-", port).</summary>
    public IReadOnlyDictionary<string, UILanNetworkingEntry> entries => _entries;

    private ILobbyNetwork? _subscribed;
    private bool _fullLogged, _noTemplateLogged;

    public override void Show()
    {
        base.Show();
        OnClickRefreshLanGames();
    }

    protected override void OnEnable()
    {
        Subscribe();
        if (buttonRefresh.IsAlive()) { buttonRefresh!.onClick.RemoveListener(OnClickRefreshLanGames); buttonRefresh.onClick.AddListener(OnClickRefreshLanGames); }
        if (buttonStartHost.IsAlive()) { buttonStartHost!.onClick.RemoveListener(OnClickStartLanHost); buttonStartHost.onClick.AddListener(OnClickStartLanHost); }
        if (buttonClose.IsAlive()) { buttonClose!.onClick.RemoveListener(Hide); buttonClose.onClick.AddListener(Hide); }
    }

    protected override void OnDisable() => Unsubscribe();
    protected override void OnDestroy() => Unsubscribe();

    private void Subscribe()
    {
        var network = LobbyNetwork.Find();
        if (ReferenceEquals(network, _subscribed)) return;
        Unsubscribe();
        if (network is null) return;
        network.ReceivedBroadcast -= OnReceivedBroadcast;
        network.ReceivedBroadcast += OnReceivedBroadcast;
        _subscribed = network;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null) _subscribed.ReceivedBroadcast -= OnReceivedBroadcast;
        _subscribed = null;
    }

    public virtual void OnClickRefreshLanGames()
    {
        if (gameListContainer.IsAlive())
        {
            var children = gameListContainer!.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i].SceneObject;
                // Hidden at once: the destroy itself waits for the end of the frame.
                child.SetActive(false);
                Destroy(child);
            }
        }
        _entries.Clear();
        _fullLogged = false;
        UpdateEmptyHint();
        if (IsActiveAndEnabled) Subscribe();
        LobbyNetwork.Find()?.FindLanHosts();
    }

    public virtual void OnClickStartLanHost()
    {
        var network = LobbyNetwork.Find();
        if (network is null) return;
        network.WriteBroadcastData();
        network.StartLanHost();
    }

    public void OnReceivedBroadcast(string fromAddress, string data)
    {
        fromAddress ??= "";
        Log.Info("fromAddress " + UiFormat.ForLog(fromAddress, 64) + " data " + UiFormat.ForLog(data));
        var record = NetworkDiscoveryData.FromJson(data);
        if (record is null)
        {
            Log.Warning($"Ignored a LAN broadcast from {UiFormat.ForLog(fromAddress, 64)}: it is not a room record");
            return;
        }
        if (record.networkPort is < 1 or > 65535)
        {
            Log.Warning($"Ignored a LAN broadcast from {UiFormat.ForLog(fromAddress, 64)}: port {record.networkPort} is not 1-65535");
            return;
        }
        var key = fromAddress + "-" + UiFormat.Plain(record.networkPort);
        if (_entries.ContainsKey(key)) return;
        if (_entries.Count >= MaxEntries)
        {
            if (!_fullLogged) Log.Warning($"The LAN game list is full ({MaxEntries} games); further hosts are not listed");
            _fullLogged = true;
            return;
        }
        if (!entryTemplate.IsAlive())
        {
            if (!_noTemplateLogged) Log.Error($"{Name}: no row template is set; LAN games cannot be listed");
            _noTemplateLogged = true;
            return;
        }
        var parent = gameListContainer.IsAlive() ? gameListContainer!.Transform : Transform;
        var entry = ObjectCloner.Clone(entryTemplate!, parent);
        entry.SetData(fromAddress, record);
        entry.SceneObject.SetActive(true);
        _entries.Add(key, entry);
        UpdateEmptyHint();
    }

    private void UpdateEmptyHint() => emptyListHint.OrNull()?.SetActive(_entries.Count == 0);
}
