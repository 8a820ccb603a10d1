/*
 * Keeps test purchases as a list of entries and mirrors that list to disk. Open builds the ledger
 * and reads the file once; from then on the list in memory leads, and Add and MarkComplete change
 * it and then rewrite the whole file. Read hands the bytes to Parse, which returns null on success
 * or a phrase saying why the file is unusable, in which case it is moved aside. One shared flag,
 * set when the file can be neither read nor moved away, stops later writes while the list goes on
 * working in memory.
 */
using System.Globalization;
using System.Text.Json;
using Clash.Engine.Core;
using Clash.Engine.Settings;

namespace Clash.Engine.Purchasing;

/// <summary>
/// The local test store's record of its transactions, one JSON file in the settings folder (none: kept in
/// memory). Written through a temporary file of its own that is synced and renamed over the old one, so a crash
/// leaves the old ledger or the new one. A ledger that does not parse is moved aside, never written over.
/// </summary>
internal sealed class TestStoreLedger
{
    /// <summary>
    /// Both state words go into the file as they stand and ReadEntry matches them exactly, so
    /// changing one makes entries already saved with it unreadable.
    /// </summary>
    public const string Pending = "Pending";
    public const string Complete = "Complete";
    private const int FormatVersion = 1;

    internal sealed class Entry
    {
        public string TransactionId = "";
        public string ProductId = "";
        public PurchaseProductType Type;
        public string State = Pending;
        public string Time = "";
    }

    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Set only while opening and not reset, so a blocked ledger stays in memory for the life of
    /// the object.
    /// </summary>
    private bool _blocked;

    private TestStoreLedger(string? path) { FilePath = path; }

    public string? FilePath { get; }

    /// <summary>What the names of this ledger's temporary files start with.</summary>
    private string TemporaryPrefix => $".{Path.GetFileName(FilePath)}.";
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>
    /// The path is made absolute here, so a later change of the current directory cannot send
    /// writes elsewhere.
    /// </summary>
    public static TestStoreLedger Open(string? directory, string fileName)
    {
        var ledger = new TestStoreLedger(directory is null ? null : Path.Combine(Path.GetFullPath(directory), fileName));
        ledger.Read();
        return ledger;
    }

    public Entry? Find(string transactionId) =>
        _entries.FirstOrDefault(e => string.Equals(e.TransactionId, transactionId, StringComparison.Ordinal));

    /// <summary>
    /// The id must be new to the ledger: Find returns the first match, and Parse drops repeats on
    /// the next load.
    /// </summary>
    public Entry Add(string transactionId, StoreProduct product)
    {
        var entry = new Entry
        {
            TransactionId = transactionId, ProductId = product.Id, Type = product.Definition.Type, State = Pending,
            Time = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        };
        _entries.Add(entry);
        Write();
        return entry;
    }

    /// <summary>
    /// The entry must be one this ledger handed out, because Write saves the objects in its own
    /// list.
    /// </summary>
    public void MarkComplete(Entry entry)
    {
        if (entry.State == Complete) return;
        entry.State = Complete;
        Write();
    }

    private void Read()
    {
        if (FilePath is null) return;
        // The pattern follows the names Write makes: for a ledger called a.json it is
        // ".a.json.*.tmp".
        SafeFile.RemoveStale(Path.GetDirectoryName(FilePath)!, TemporaryPrefix + "*.tmp");
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The unread content may be perfectly good, so writing is blocked instead of starting
            // afresh over it.
            _blocked = true;
            Log.Error($"{LocalTestStore.LogTag} Could not read the ledger '{FilePath}': {e.Message}; it is kept and not written over");
            return;
        }
        var problem = Parse(bytes);
        if (problem is null) return;
        _entries.Clear();
        MoveAside(problem);
    }

    private string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true }); }
        catch (JsonException e) { return $"it is not valid JSON (line {(e.LineNumber ?? 0) + 1})"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("transactions", out var list) || list.ValueKind != JsonValueKind.Array)
                return "it has no \"transactions\" array";
            int skipped = 0;
            foreach (var t in list.EnumerateArray())
            {
                var entry = ReadEntry(t);
                // One bad transaction costs only itself, and the first of several with the same id
                // wins.
                if (entry is null || Find(entry.TransactionId) is not null) { skipped++; continue; }
                _entries.Add(entry);
            }
            if (skipped > 0) Log.Warning($"{LocalTestStore.LogTag} Skipped {skipped} unreadable or repeated transaction(s) in the ledger '{FilePath}'");
        }
        return null;
    }

    private static Entry? ReadEntry(JsonElement t)
    {
        if (t.ValueKind != JsonValueKind.Object) return null;
        string? Text(string name) => t.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var id = Text("transactionId");
        var product = Text("productId");
        var state = Text("state");
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(product) || state is not (Pending or Complete)) return null;
        // TryParse also accepts numbers, so "7" would parse; IsDefined turns it away, while "1"
        // passes as NonConsumable. A missing type fails the parse.
        if (!Enum.TryParse<PurchaseProductType>(Text("type"), ignoreCase: false, out var type) || !Enum.IsDefined(type)) return null;
        return new Entry { TransactionId = id, ProductId = product, Type = type, State = state, Time = Text("time") ?? "" };
    }

    private void MoveAside(string problem)
    {
        var aside = SafeFile.AsideName(FilePath!);
        try
        {
            // Moving the file frees its name, so the next Write creates a new ledger there.
            File.Move(FilePath!, aside);
            Log.Warning($"{LocalTestStore.LogTag} The ledger '{FilePath}' could not be used ({problem}); moved it to '{aside}' and started an empty one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _blocked = true;
            Log.Error($"{LocalTestStore.LogTag} The ledger '{FilePath}' could not be used ({problem}) nor moved aside ({e.Message}); it is not written over");
        }
    }

    private void Write()
    {
        if (FilePath is null) return;
        if (_blocked)
        {
            Log.Error($"{LocalTestStore.LogTag} Ledger not saved: '{FilePath}' is kept as it is");
            return;
        }
        var dir = Path.GetDirectoryName(FilePath)!;
        // The temporary file sits beside the ledger so that the rename stays on one volume, and
        // the process id and GUID keep writers from sharing a name.
        var tmp = Path.Combine(dir, $"{TemporaryPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try { SafeFile.Replace(FilePath, tmp, Serialize()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure is logged, not thrown: the change stays in memory, and the next Write
            // tries again with the full list.
            Log.Error($"{LocalTestStore.LogTag} Could not save the ledger '{FilePath}': {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before ToArray, since that flushes its buffered bytes into
        // the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteString("note", "Purchases made in the local test store. No money was charged for any of them.");
            w.WriteStartArray("transactions");
            foreach (var e in _entries)
            {
                w.WriteStartObject();
                w.WriteString("transactionId", e.TransactionId);
                w.WriteString("productId", e.ProductId);
                // Saved by name, so renaming an enum member makes older entries of that type
                // unreadable.
                w.WriteString("type", e.Type.ToString());
                w.WriteString("state", e.State);
                w.WriteString("time", e.Time);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
