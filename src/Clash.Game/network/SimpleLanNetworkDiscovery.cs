using System.Text;
using System.Text.Json;
using Clash.Engine.Core;
using Clash.Engine.Networking;

namespace Clash.Game.Network;

/// <summary>
/// The local-network discovery of the game's network manager: every room record it hears while listening is
/// passed, with the sender's address, to <see cref="onReceivedBroadcast"/>. Anything that is not a room record
/// is logged once per sender and dropped, so a foreign broadcaster on the same port cannot reach the lobby.
/// </summary>
public class SimpleLanNetworkDiscovery : LanDiscovery
{
    private const int MaxSendersRemembered = 64;

    private sealed class Subscribers { public Action<string, string>? handlers; }
    private static readonly PerWorld<Subscribers> SubscribersSlot = new();

    private readonly HashSet<string> _rejectedSenders = new(StringComparer.Ordinal);

    /// <summary>(sender address, room record JSON) for each record heard while listening. Subscriptions are
    /// kept per world: a lobby hears only the discovery of its own world.</summary>
    public static event Action<string, string>? onReceivedBroadcast
    {
        add
        {
            if (World.CurrentOrNull is null || value is null) return;
            var s = SubscribersSlot.Value ??= new Subscribers();
            s.handlers += value;
        }
        remove
        {
            if (SubscribersSlot.Value is { } s) s.handlers -= value;
        }
    }

    protected override void OnReceivedBroadcast(string fromAddress, string data)
    {
        if (SubscribersSlot.Value?.handlers is not { } handlers) return;
        if (!IsRoomRecord(data, maxPayloadBytes, out var reason))
        {
            if (_rejectedSenders.Count < MaxSendersRemembered && _rejectedSenders.Add(fromAddress))
                Log.Warning($"Ignored a broadcast from {fromAddress}: {reason}");
            return;
        }
        handlers(fromAddress, data);
    }

    /// <summary>True when <paramref name="data"/> is one JSON object holding the seven room-record members with
    /// their types (texts as strings, numbers as 32-bit integers) and is no longer than the cap.</summary>
    public static bool IsRoomRecord(string? data, int maxBytes, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(data)) { reason = "empty"; return false; }
        var bytes = Encoding.UTF8.GetByteCount(data);
        if (bytes > maxBytes) { reason = $"{bytes} bytes, larger than the cap of {maxBytes}"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "not a room record"; return false; }
            foreach (var name in TextMembers)
                if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) { reason = $"not a room record (no text '{name}')"; return false; }
            foreach (var name in NumberMembers)
                if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out _)) { reason = $"not a room record (no number '{name}')"; return false; }
            return true;
        }
        catch (JsonException) { reason = "not a room record (not JSON)"; return false; }
    }

    private static readonly string[] TextMembers = { "roomName", "playerName", "sceneName", "networkAddress" };
    private static readonly string[] NumberMembers = { "networkPort", "numPlayers", "maxPlayers" };
}
