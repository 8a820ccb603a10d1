/*
 * Turns a room record into one flat JSON object and back. ToJson builds the text by hand through
 * Text, Number and Quote, while FromJson parses it and fills a new instance, giving null on
 * failure. SimpleLanNetworkManager broadcasts the output, and
 * SimpleLanNetworkDiscovery.IsRoomRecord checks for the same seven names and types, so a renamed
 * member must change in all these places.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Clash.Engine.Core;

namespace Clash.Game.Network;

/// <summary>The room record a local-network host broadcasts, carried as JSON text.</summary>
public sealed class NetworkDiscoveryData
{
    public string? roomName;
    public string? playerName;
    public string? sceneName;
    public string? networkAddress;
    public int networkPort;
    public int numPlayers;
    public int maxPlayers;

    /// <summary>The seven members in declared order, no white space, missing texts as "", numbers unquoted,
    /// non-ASCII text as is with only the standard JSON escapes.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(128);
        sb.Append('{');
        Text(sb, "roomName", roomName); sb.Append(',');
        Text(sb, "playerName", playerName); sb.Append(',');
        Text(sb, "sceneName", sceneName); sb.Append(',');
        Text(sb, "networkAddress", networkAddress); sb.Append(',');
        // Numbers go out unquoted because both ReadInt and IsRoomRecord reject a quoted one.
        Number(sb, "networkPort", networkPort); sb.Append(',');
        Number(sb, "numPlayers", numPlayers); sb.Append(',');
        Number(sb, "maxPlayers", maxPlayers);
        sb.Append('}');
        return sb.ToString();
    }

    private static void Text(StringBuilder sb, string name, string? value)
    {
        Quote(sb, name);
        sb.Append(':');
        // A null becomes an empty string, not JSON null, since IsRoomRecord accepts only strings
        // here. A null field therefore comes back from FromJson as "".
        Quote(sb, value ?? "");
    }

    private static void Number(StringBuilder sb, string name, int value)
    {
        Quote(sb, name);
        // The invariant culture keeps the sign of a negative number in the form JSON requires.
        sb.Append(':').Append(value.ToString(CultureInfo.InvariantCulture));
    }

    private static void Quote(StringBuilder sb, string s)
    {
        sb.Append('"');
        // Walks UTF-16 units, so both halves of a surrogate pair pass unchanged through the
        // default branch.
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>Reads a room record; null (with a log line) when the text is not a JSON object with members
    /// of the right types. Unknown members are ignored; absent ones keep their defaults.</summary>
    public static NetworkDiscoveryData? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) { Log.Warning("Room record is empty"); return null; }
        try
        {
            // Nesting deeper than 8 levels raises JsonException, so it ends as null like malformed
            // text.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Warning("Room record is not a JSON object"); return null; }
            var d = new NetworkDiscoveryData();
            // Names match by exact case. A repeated member overwrites the earlier one: numPlayers
            // given as 1 and then 3 ends as 3.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "roomName": d.roomName = ReadText(p); break;
                    case "playerName": d.playerName = ReadText(p); break;
                    case "sceneName": d.sceneName = ReadText(p); break;
                    case "networkAddress": d.networkAddress = ReadText(p); break;
                    case "networkPort": d.networkPort = ReadInt(p); break;
                    case "numPlayers": d.numPlayers = ReadInt(p); break;
                    case "maxPlayers": d.maxPlayers = ReadInt(p); break;
                }
            }
            return d;
        }
        catch (JsonException e) { Log.Warning($"Room record is not valid JSON: {e.Message}"); return null; }
        catch (FormatException e) { Log.Warning($"Room record has a bad member: {e.Message}"); return null; }
    }

    /// <summary>
    /// A wrong type throws, and FromJson then drops the whole record instead of returning it half
    /// filled.
    /// </summary>
    private static string? ReadText(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.String => p.Value.GetString(),
        JsonValueKind.Null => null,
        _ => throw new FormatException($"'{p.Name}' is not a text"),
    };

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws InvalidOperationException on a
    /// non-number, which FromJson does not catch. 3000000000 and 1.5 pass the kind test but fail
    /// the conversion.
    /// </summary>
    private static int ReadInt(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)
            ? v
            : throw new FormatException($"'{p.Name}' is not a 32-bit integer");
}
