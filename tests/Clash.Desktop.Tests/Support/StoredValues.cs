using System.Text.Json;
using Clash.Engine.Content;
using Clash.Engine.Settings;
using Clash.Game.Store;

namespace Clash.Desktop.Tests.Support;

/// <summary>What a run of the program left in its settings file, read as the game would.</summary>
public static class StoredValues
{
    /// <summary>Every stored value by key, strings as they are and numbers as their JSON text.</summary>
    public static Dictionary<string, string> All(string folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, SettingsStore.FileName)));
        var values = new Dictionary<string, string>();
        foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject())
        {
            var v = p.Value.EnumerateObject().Single().Value;
            values[p.Name] = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
        }
        return values;
    }

    /// <summary>A value of the shipped encrypted save, decrypted with its IV.</summary>
    public static string Decrypted(Dictionary<string, string> values, string key, string ivKey) =>
        AesEncryption.Decrypt(values[key], ShippedSalt(), values[ivKey]).TrimEnd('\0');

    private static string ShippedSalt()
    {
        var content = ContentLibrary.Load(Paths.DesktopContent);
        return content.GetTemplate("Game/GameInstance")!.Prototype.GetComponent<AesVarnholdMonetizationSave>()!.salt;
    }
}
