using System.Globalization;
using System.Text;
using System.Text.Json;
using Clash.Engine.Core;

namespace Clash.Engine.Settings;

/// <summary>
/// Typed key/value settings kept in memory and written to one JSON file ("settings.json") on <see cref="Save"/>.
/// A save writes a temporary file beside it, syncs it to disk and renames it over the old one, so a crash leaves
/// either the old file or the new one. A file that cannot be read is moved aside, never overwritten.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string DirectoryOption = "--settings-dir";
    public const string DirectoryVariable = "ARENA_CLASH_SETTINGS_DIR";
    private const int FormatVersion = 1;

    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _dirty;
    private bool _blocked; // the old file could not be moved aside: never write over it
    // Stores of several worlds in one process may share a folder; their saves must not share a temporary file at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> FileLocks = new(StringComparer.Ordinal);

    private SettingsStore(string? directory)
    {
        Directory = directory;
        FilePath = directory is null ? null : System.IO.Path.Combine(directory, FileName);
    }

    /// <summary>A store that is never written anywhere.</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens the store of <paramref name="directory"/>, reading its settings.json when there is one.</summary>
    public static SettingsStore Open(string directory)
    {
        var store = new SettingsStore(System.IO.Path.GetFullPath(directory));
        store.Read();
        return store;
    }

    /// <summary>Folder the settings file lives in; null for an in-memory store.</summary>
    public string? Directory { get; }
    public string? FilePath { get; }
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    /// <summary>The "--settings-dir &lt;dir&gt;" value, else $ARENA_CLASH_SETTINGS_DIR, else $XDG_CONFIG_HOME/arena-clash,
    /// else ~/.config/arena-clash. An empty value counts as none.</summary>
    public static string FindDirectory(string? directoryOption)
    {
        if (!string.IsNullOrEmpty(directoryOption)) return System.IO.Path.GetFullPath(directoryOption);
        var env = Environment.GetEnvironmentVariable(DirectoryVariable);
        if (!string.IsNullOrEmpty(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // XDG asks to ignore a relative value.
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "arena-clash");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return System.IO.Path.Combine(home, ".config", "arena-clash");
    }

    /// <summary>Makes this the store <see cref="StoredSettings"/> uses in <paramref name="world"/>.</summary>
    public void Attach(World world) => world.SetService(this);

    // ---- values ----

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(Check(key), out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(Check(key), out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(Check(key), out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0, Clean(value ?? "")));

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(Check(key));
    }

    public void DeleteKey(string key)
    {
        lock (_gate) if (_values.Remove(Check(key))) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0) _dirty = true;
            _values.Clear();
        }
    }


    private void Set(string key, Entry e)
    {
        lock (_gate)
        {
            key = Check(key);
            if (_values.TryGetValue(key, out var old) && old == e) return;
            _values[key] = e;
            _dirty = true;
        }
    }

    private static string Check(string key) => Clean(key ?? throw new ArgumentNullException(nameof(key)));

    /// <summary>Half a surrogate pair cannot be written as UTF-8; it becomes U+FFFD both in memory and on disk,
    /// so what is read back after a restart is what the game saw before it.</summary>
    private static string Clean(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            var chars = s.ToCharArray();
            for (int j = i; j < chars.Length; j++)
            {
                if (!char.IsSurrogate(chars[j])) continue;
                if (char.IsHighSurrogate(chars[j]) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1])) { j++; continue; }
                chars[j] = '\uFFFD';
            }
            return new string(chars);
        }
        return s;
    }

    // ---- file ----

    /// <summary>Writes every value to disk now (when anything changed). Returns false when the write failed;
    /// the values stay in memory and the next save tries again.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (FilePath is null || !_dirty) return true;
            if (_blocked)
            {
                Log.Error($"Settings not saved: '{FilePath}' could not be moved aside and is kept as it is");
                return false;
            }
            var tmp = FilePath + ".tmp";
            lock (FileLocks.GetOrAdd(FilePath, _ => new object()))
            try
            {
                System.IO.Directory.CreateDirectory(Directory!);
                var bytes = Serialize();
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, FilePath, overwrite: true);
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not save settings to '{FilePath}': {e.Message}");
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { /* best effort */ }
                return false;
            }
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.I); break;
                    case Kind.String: w.WriteString("string", e.S); break;
                    case Kind.Float:
                        if (float.IsFinite(e.F)) w.WriteNumber("float", e.F);
                        else w.WriteString("float", e.F.ToString(CultureInfo.InvariantCulture)); // JSON has no NaN/Infinity
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Read()
    {
        var path = FilePath!;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not the same as bad: keep it and do not write over it.
            Log.Error($"Could not read settings '{path}': {e.Message}; using defaults and not saving over it");
            _blocked = true;
            return;
        }
        var problem = Parse(bytes, _values);
        if (problem is null) return;
        _values.Clear();
        MoveAside(path, problem);
    }

    /// <summary>Fills <paramref name="into"/> from the file; returns what is wrong, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { return $"it is not valid JSON (line {(e.LineNumber ?? 0) + 1})"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return "it has no \"values\" object";
            foreach (var p in values.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object) return $"the value of '{p.Name}' is not an object";
                var props = v.EnumerateObject().ToList();
                if (props.Count != 1) return $"the value of '{p.Name}' must have exactly one of \"int\", \"float\", \"string\"";
                var x = props[0].Value;
                switch (props[0].Name)
                {
                    case "int" when x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out var i):
                        into[p.Name] = new Entry(Kind.Int, i, 0, null); break;
                    case "float" when x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue:
                        into[p.Name] = new Entry(Kind.Float, 0, (float)d, null); break;
                    case "float" when x.ValueKind == JsonValueKind.String && x.GetString() is "NaN" or "Infinity" or "-Infinity":
                        into[p.Name] = new Entry(Kind.Float, 0, float.Parse(x.GetString()!, CultureInfo.InvariantCulture), null); break;
                    case "string" when x.ValueKind == JsonValueKind.String:
                        into[p.Name] = new Entry(Kind.String, 0, 0, x.GetString()); break;
                    default:
                        return $"the value of '{p.Name}' is not a valid {props[0].Name}";
                }
            }
        }
        return null;
    }

    private void MoveAside(string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Warning($"Settings file '{path}' could not be used ({problem}); moved it to '{aside}' and started with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _blocked = true;
            Log.Error($"Settings file '{path}' could not be used ({problem}) nor moved aside ({e.Message}); using defaults and not saving over it");
        }
    }
}
