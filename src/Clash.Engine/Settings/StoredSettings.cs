using Clash.Engine.Core;

namespace Clash.Engine.Settings;

/// <summary>
/// The stored settings of the world that is running, for game code. A world without a store gets an in-memory
/// one (with a warning), so nothing is lost within the run but nothing reaches the disk either.
/// </summary>
public static class StoredSettings
{
    private static SettingsStore? _noWorldStore;
    private static readonly object Gate = new();

    public static SettingsStore Store
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world is null)
            {
                lock (Gate)
                {
                    if (_noWorldStore is null)
                    {
                        _noWorldStore = SettingsStore.InMemory();
                        Log.Warning("Stored settings used outside any world: kept in memory only");
                    }
                    return _noWorldStore;
                }
            }
            var store = world.GetService<SettingsStore>();
            if (store is null)
            {
                store = SettingsStore.InMemory();
                store.Attach(world);
                Log.Warning("No settings store attached to this world: settings are kept in memory only");
            }
            return store;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Writes the settings to disk now.</summary>
    public static bool Save() => Store.Save();
}
