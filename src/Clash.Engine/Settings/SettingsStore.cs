using System.Globalization;
using System.Text;
using System.Text.Json;
using Clash.Engine.Core;

namespace Clash.Engine.Settings;

/// <summary>
/// Typed key/value settings kept in memory and written to one JSON file ("settings.json") on <see cref="Save"/>.
/// A save writes a temporary file of its own beside it, syncs it to disk and renames it over the old one, so a crash
/// leaves either the old file or the new one, and several programs on one folder never break each other's saves
/// (the last one wins). A file that cannot be read at all is moved aside, never overwritten; a value that cannot be
/// read, and anything a newer version wrote, is kept in the file as it is until the game sets that key.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string DirectoryOption = "--settings-dir";
    public const string DirectoryVariable = "ARENA_CLASH_SETTINGS_DIR";
    private const int FormatVersion = 1;
    /// <summary>A settings file larger than this is no settings file: it is moved aside.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // Read from the file but not understood (a bad value, a newer kind): written back as they were.
    private readonly Dictionary<string, string> _keptValues = new(StringComparer.Ordinal);
    private readonly List<(string name, string json)> _keptTop = new();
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
        lock (_gate)
        {
            key = Check(key);
            if (_values.Remove(key) | _keptValues.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0 || _keptValues.Count > 0) _dirty = true;
            _values.Clear();
            _keptValues.Clear();
        }
    }


    private void Set(string key, Entry e)
    {
        lock (_gate)
        {
            key = Check(key);
            if (_values.TryGetValue(key, out var old) && old == e) return;
            _values[key] = e;
            _keptValues.Remove(key);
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
            // A name of its own: another program saving into this folder at the same time must not write into it.
            var tmp = $"{FilePath}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            lock (FileLocks.GetOrAdd(FilePath, _ => new object()))
            try
            {
                SafeFile.Replace(FilePath, tmp, Serialize());
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not save settings to '{FilePath}': {e.Message}");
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
            foreach (var (key, json) in _keptValues.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (_values.ContainsKey(key)) continue;
                w.WritePropertyName(key);
                w.WriteRawValue(json, skipInputValidation: true);
            }
            w.WriteEndObject();
            foreach (var (name, json) in _keptTop)
            {
                w.WritePropertyName(name);
                w.WriteRawValue(json, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Read()
    {
        var path = FilePath!;
        SafeFile.RemoveStale(Directory!, FileName + ".*.tmp");
        byte[] bytes;
        try
        {
            if (System.IO.Directory.Exists(path))
            {
                Log.Error($"Settings file '{path}' is a folder; using defaults and not saving over it");
                _blocked = true;
                return;
            }
            var info = new FileInfo(path);
            if (!info.Exists && info.LinkTarget is null) return;
            // The file a link names; a link that loops or leads nowhere is a file that cannot be used.
            FileInfo? target;
            try { target = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo; }
            catch (IOException) { MoveAside(path, "it is a link that loops"); return; }
            if (target is null || !target.Exists) { MoveAside(path, "it is a link to nothing"); return; }
            // A pipe or a device reads as length 0 and may never end: such a file is never opened.
            if (target.Length == 0) { MoveAside(path, "it is empty or not a regular file"); return; }
            if (target.Length > MaxFileBytes) { MoveAside(path, $"it is larger than {MaxFileBytes / (1024 * 1024)} MB"); return; }
            bytes = ReadAtMost(path, MaxFileBytes + 1);
            if (bytes.Length > MaxFileBytes) { MoveAside(path, $"it is larger than {MaxFileBytes / (1024 * 1024)} MB"); return; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not the same as bad: keep it and do not write over it.
            Log.Error($"Could not read settings '{path}': {e.Message}; using defaults and not saving over it");
            _blocked = true;
            return;
        }
        var problem = Parse(bytes);
        if (problem is null) return;
        _values.Clear();
        _keptValues.Clear();
        _keptTop.Clear();
        MoveAside(path, problem);
    }

    private static byte[] ReadAtMost(string path, long limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while (ms.Length < limit && (n = fs.Read(buffer, 0, (int)Math.Min(buffer.Length, limit - ms.Length))) > 0) ms.Write(buffer, 0, n);
        return ms.ToArray();
    }

    /// <summary>Fills the values from the file; returns what makes the whole file unusable, or null. A value that
    /// cannot be read is skipped with a warning naming its key and kept in the file as it is.</summary>
    private string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            // A byte-order mark is text editors' business, not a fault.
            var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            doc = JsonDocument.Parse(bytes.AsMemory(start), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e) { return $"it is not valid JSON (line {(e.LineNumber ?? 0) + 1})"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return "it has no \"values\" object";
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("version" or "values")) _keptTop.Add((p.Name, p.Value.GetRawText()));
            foreach (var p in values.EnumerateObject())
            {
                if (ReadEntry(p.Value) is { } entry) { _values[p.Name] = entry; _keptValues.Remove(p.Name); continue; }
                _values.Remove(p.Name);
                _keptValues[p.Name] = p.Value.GetRawText();
                Log.Warning($"Settings key '{LogText.Escape(p.Name)}' in '{FilePath}' has a value this version cannot read; skipped, and kept in the file until it is set again");
            }
        }
        return null;
    }

    private static Entry? ReadEntry(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) return null;
        JsonProperty only = default;
        int count = 0;
        foreach (var prop in v.EnumerateObject()) { only = prop; count++; }
        if (count != 1) return null;
        var x = only.Value;
        return only.Name switch
        {
            "int" when x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out var i) => new Entry(Kind.Int, i, 0, null),
            "float" when x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue =>
                new Entry(Kind.Float, 0, (float)d, null),
            "float" when x.ValueKind == JsonValueKind.String && x.GetString() is "NaN" or "Infinity" or "-Infinity" =>
                new Entry(Kind.Float, 0, float.Parse(x.GetString()!, CultureInfo.InvariantCulture), null),
            "string" when x.ValueKind == JsonValueKind.String => new Entry(Kind.String, 0, 0, x.GetString()),
            _ => null,
        };
    }

    private void MoveAside(string path, string problem)
    {
        problem = LogText.Escape(problem);
        var aside = SafeFile.AsideName(path);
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
