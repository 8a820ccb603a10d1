/*
 * Tests a key/value settings store that keeps ints, floats and strings in one JSON file. Most
 * tests open a store on a folder of their own, change values, save, and then open a second store
 * on the same folder, so what they check came from disk and not from memory. Others first put a
 * damaged or odd file in place and check what the store makes of it. The constructor enters a
 * world whose log is captured, and the tests read that capture to tell quiet success from a
 * warning or an error.
 */
using System.Runtime.InteropServices;
using Clash.Engine.Core;
using Clash.Engine.Settings;

namespace Clash.Engine.Tests.Settings;

/// <summary>
/// Environment variables belong to the whole process. xunit runs classes of one collection one
/// after another, so a class in this collection never sees a variable that another one in it has
/// changed for a moment.
/// </summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// Neither the GUID folder nor "nested" exists at the start, so a first save has to create both
    /// levels. xunit makes a new instance of the class for each test case, which gives each case
    /// its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "clash-settings-" + Guid.NewGuid().ToString("N"), "nested");
    // Lines logged while this world is current reach only this test, even with other tests running alongside.
    private readonly World _world = new("settings");
    private readonly World.Scope _scope;
    private readonly LogCapture _log;

    public SettingsStoreTests()
    {
        Log.Console = false;
        _log = _world.CaptureLog();
        _scope = _world.Enter();
    }

    /// <summary>
    /// The world is left before it is disposed. The parent of _dir is the GUID folder, so deleting
    /// it also takes whatever a test put beside "nested". A test that never saved has no folder,
    /// and the DirectoryNotFoundException this raises is an IOException, so it is ignored like
    /// other failures of that kind.
    /// </summary>
    public void Dispose()
    {
        _scope.Dispose();
        _world.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(_dir)!, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    [Fact]
    public void Values_survive_a_restart_and_odd_keys_round_trip()
    {
        var store = SettingsStore.Open(_dir);
        Assert.False(Directory.Exists(_dir)); // nothing is written before a save
        store.SetInt("LEVEL", 4);
        store.SetFloat("SETTING_VOLUME_LEVEL_0", 0.25f);
        store.SetFloat("nan", float.NaN);
        const string odd = "../../etc/passwd\"\n\\ ключ \uD800";
        store.SetString(odd, "{\"json\": true}\u0000");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = SettingsStore.Open(_dir);
        Assert.Equal(4, again.GetInt("LEVEL"));
        Assert.Equal(0.25f, again.GetFloat("SETTING_VOLUME_LEVEL_0"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal("{\"json\": true}\u0000", again.GetString(odd));
        Assert.False(again.HasKey("gone"));
        // The settings file is the only one in the folder, so a finished save leaves no temporary
        // file behind.
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));

        again.DeleteAll();
        again.Save();
        Assert.False(SettingsStore.Open(_dir).HasKey("LEVEL"));
    }

    /// <summary>
    /// Getters do not convert. A key that holds another type gives the caller's default, just like
    /// a missing key, and GetInt without a default gives 0.
    /// </summary>
    [Fact]
    public void Type_mismatch_and_missing_keys_give_the_default()
    {
        var store = SettingsStore.InMemory();
        store.SetString("name", "Ann");
        store.SetInt("level", 3);
        Assert.Equal(9, store.GetInt("name", 9));
        Assert.Equal(1.5f, store.GetFloat("level", 1.5f));
        Assert.Equal("d", store.GetString("level", "d"));
        Assert.Equal(-1, store.GetInt("missing", -1));
        store.SetFloat("level", 2f); // a key holds one type at a time
        Assert.Equal(0, store.GetInt("level"));
        Assert.Equal(2f, store.GetFloat("level"));
        Assert.True(store.Save()); // in memory: nothing to write
    }

    /// <summary>
    /// The crash is acted out by placing a broken ".tmp" file beside a good settings file. LEVEL
    /// must then be 1, from the settings file, and not the 2 in the half-written text.
    /// </summary>
    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_values()
    {
        var store = SettingsStore.Open(_dir);
        store.SetInt("LEVEL", 1);
        store.Save();
        // What a save that died before its rename leaves behind: a half-written temporary file.
        File.WriteAllText(FilePath + ".tmp", "{ \"version\": 1, \"values\": { \"LEVEL\": { \"int\": 2");

        var after = SettingsStore.Open(_dir);
        Assert.Equal(1, after.GetInt("LEVEL"));
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
        after.SetInt("LEVEL", 3);
        Assert.True(after.Save()); // the stale temporary file does not block later saves
        Assert.Equal(3, SettingsStore.Open(_dir).GetInt("LEVEL"));
    }

    /// <summary>
    /// In these cases the text as a whole is not a settings object, so the entire file is given up.
    /// One bad value inside a good file is treated differently and costs only itself.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"values\": { \"LEVEL\": { \"int\": 2 ")]           // cut short
    [InlineData("not json at all")]
    [InlineData("{ \"version\": 1, \"values\": [] }")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    public void A_bad_file_is_moved_aside_and_defaults_are_used(string bad)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, bad);

        var store = SettingsStore.Open(_dir);
        Assert.Equal(1, store.GetInt("LEVEL", 1));
        Assert.False(File.Exists(FilePath));
        // The wildcard covers the part of the name that varies. Comparing the text shows that the
        // file was moved whole, not emptied or rewritten.
        var aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(bad, File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(aside));

        store.SetInt("LEVEL", 5);
        store.Save();
        Assert.Equal(bad, File.ReadAllText(aside)); // the bad file is never written over
        Assert.Equal(5, SettingsStore.Open(_dir).GetInt("LEVEL"));
    }

    /// <summary>
    /// Two entries for the "values" object without its braces, so that a test can join them with
    /// other entries or put members after the object.
    /// </summary>
    private const string Good = "\"NAME\": { \"string\": \"Ann\" }, \"GEMS\": { \"int\": 12 }";

    /// <summary>Files with one value this version cannot read among good ones: the good ones are used, the bad one
    /// is skipped with a warning naming it and stays in the file as it is until the game sets that key.</summary>
    [Theory]
    [InlineData("\"LEVEL\": { \"int\": \"two\" }")]           // wrong type
    [InlineData("\"LEVEL\": { \"int\": 2.5 }")]
    [InlineData("\"LEVEL\": { \"bool\": true }")]               // a kind a newer version writes
    [InlineData("\"LEVEL\": 7")]
    [InlineData("\"LEVEL\": { \"int\": 1, \"float\": 1.5 }")]
    public void One_unreadable_value_costs_only_that_value(string bad)
    {
        Directory.CreateDirectory(_dir);
        var text = "{ \"version\": 1, \"values\": { " + Good + ", " + bad + " } }";
        File.WriteAllText(FilePath, text);

        var store = SettingsStore.Open(_dir);
        // LEVEL gives the 1 passed in as default, while its neighbours in the same file are read.
        // HasKey denies it too, so to callers it looks like a key that was never set.
        Assert.Equal(("Ann", 12, 1), (store.GetString("NAME"), store.GetInt("GEMS"), store.GetInt("LEVEL", 1)));
        Assert.False(store.HasKey("LEVEL"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Settings key 'LEVEL' in '", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.Equal(text, File.ReadAllText(FilePath)); // nothing rewritten on reading

        store.SetInt("GEMS", 13);
        Assert.True(store.Save());
        // Saving may lay the JSON out differently, so spaces and line breaks are removed from both
        // sides. The entry { "int": 2.5 } is looked for as {"int":2.5}, in a file saved after only
        // GEMS was changed.
        Assert.Contains(bad.Replace(" ", ""), File.ReadAllText(FilePath).Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        store.SetInt("LEVEL", 4);
        Assert.True(store.Save());
        var after = SettingsStore.Open(_dir);
        Assert.Equal((13, 4, "Ann"), (after.GetInt("GEMS"), after.GetInt("LEVEL"), after.GetString("NAME")));
    }

    /// <summary>
    /// The file claims version 2 and has a top-level "profiles" list that the store does not use.
    /// It must load without a warning, and Save must write the list back, or one run of this
    /// version would lose a newer one's data.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_and_what_a_newer_version_added_are_kept()
    {
        Directory.CreateDirectory(_dir);
        var text = "{ \"version\": 2, \"values\": { " + Good + " }, \"profiles\": [ { \"id\": 1 } ] }";
        // The mark is put in front as raw bytes, so the store meets it ahead of the opening brace
        // and has to get past it.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)]);
        var store = SettingsStore.Open(_dir);
        Assert.Equal(("Ann", 12), (store.GetString("NAME"), store.GetInt("GEMS")));
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
        store.SetString("NAME", "Bo");
        Assert.True(store.Save());
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal("[{\"id\":1}]", doc.RootElement.GetProperty("profiles").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        Assert.Equal("Bo", SettingsStore.Open(_dir).GetString("NAME"));
    }

    /// <summary>
    /// Makes a named pipe at the path through the C library. It returns 0 on success, which the
    /// caller asserts.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>What may stand where settings.json should be: each is moved aside at once with a warning, and the
    /// game starts with defaults and saves a proper file.</summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to nothing")]
    [InlineData("larger than the cap")]
    [InlineData("link to itself")]
    public void Odd_files_are_moved_aside_without_being_read(string kind)
    {
        Directory.CreateDirectory(_dir);
        // A store that simply read the path would get stuck on some of these: opening a pipe for
        // reading waits for a writer, and /dev/zero never ends. A link to itself cannot be
        // resolved at all.
        switch (kind)
        {
            // C# has no octal literals, so the mode is parsed from text: octal 600 is 384 and lets
            // only the owner read and write.
            case "pipe": Assert.Equal(0, mkfifo(FilePath, Convert.ToUInt32("600", 8))); break;
            case "link to /dev/zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            case "link to nothing": File.CreateSymbolicLink(FilePath, Path.Combine(_dir, "missing.json")); break;
            case "link to itself": File.CreateSymbolicLink(FilePath, SettingsStore.FileName); break;
            default:
                // SetLength gives the file its size without writing content, and one byte over the
                // cap is the smallest size that must be turned away.
                using (var fs = File.Create(FilePath)) fs.SetLength(SettingsStore.MaxFileBytes + 1);
                break;
        }
        var store = SettingsStore.Open(_dir);
        Assert.Equal(1, store.GetInt("LEVEL", 1));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith($"Settings file '{FilePath}' could not be used", StringComparison.Ordinal));
        // Entries of every kind are listed, since in four of the five cases the thing moved aside
        // is a pipe or a link.
        Assert.Single(Directory.GetFileSystemEntries(_dir, SettingsStore.FileName + ".corrupt-*"));
        store.SetInt("LEVEL", 5);
        Assert.True(store.Save());
        Assert.Equal(5, SettingsStore.Open(_dir).GetInt("LEVEL"));
    }

    [Fact]
    public void Two_programs_saving_into_one_folder_never_break_each_others_saves()
    {
        // Two paths to one folder, so the stores share no lock, like two programs.
        Directory.CreateDirectory(_dir);
        var alias = _dir + "-alias";
        Directory.CreateSymbolicLink(alias, _dir);
        var a = SettingsStore.Open(_dir);
        var b = SettingsStore.Open(alias);
        var failures = 0;
        Parallel.Invoke(
            () => { for (int i = 0; i < 20; i++) { a.SetInt("A", i); if (!a.Save()) Interlocked.Increment(ref failures); } },
            () => { for (int i = 0; i < 20; i++) { b.SetInt("B", i); if (!b.Save()) Interlocked.Increment(ref failures); } });
        Assert.Equal(0, failures);
        var last = SettingsStore.Open(_dir);
        // Only one of the two final values is required. Each store saves its own set of values, so
        // the save that lands last may drop the other's key. That save is the twentieth of one of
        // the loops, so its value is 19.
        Assert.True(last.GetInt("A", -1) == 19 || last.GetInt("B", -1) == 19);
        Assert.Equal(new[] { SettingsStore.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// A plain file stands at the folder's path, so the save cannot succeed. Save answers with
    /// false and an error line instead of throwing, and the store stays dirty. Once the obstacle is
    /// gone, the same store can save without any value being set again.
    /// </summary>
    [Fact]
    public void A_failed_save_is_reported_and_keeps_the_values()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_dir)!);
        File.WriteAllText(_dir, "a file where the folder should be");
        var store = SettingsStore.Open(_dir);
        store.SetInt("LEVEL", 2);
        Assert.False(store.Save());
        Assert.Equal(2, store.GetInt("LEVEL"));
        Assert.True(store.IsDirty);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Could not save settings"));
        File.Delete(_dir);
        Assert.True(store.Save());
        Assert.Equal(2, SettingsStore.Open(_dir).GetInt("LEVEL"));
    }

    [Fact]
    public void Settings_folder_comes_from_option_then_variable_then_xdg()
    {
        // The old values are put back in the finally block, or later tests would read these paths.
        // Setting null removes a variable, so one that was unset before is unset again.
        var keep = (Environment.GetEnvironmentVariable(SettingsStore.DirectoryVariable), Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));
        try
        {
            Environment.SetEnvironmentVariable(SettingsStore.DirectoryVariable, "/tmp/from-env");
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdg");
            Assert.Equal("/tmp/from-arg", SettingsStore.FindDirectory("/tmp/from-arg"));
            Assert.Equal("/tmp/from-env", SettingsStore.FindDirectory(null));
            // An empty argument counts as none. The argument and the store's own variable are used
            // as they stand, while "arena-clash" is added below the XDG folder.
            Assert.Equal("/tmp/from-env", SettingsStore.FindDirectory(""));
            Environment.SetEnvironmentVariable(SettingsStore.DirectoryVariable, null);
            Assert.Equal("/tmp/xdg/arena-clash", SettingsStore.FindDirectory(null));
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Assert.EndsWith("/.config/arena-clash", SettingsStore.FindDirectory(null));
        }
        finally
        {
            Environment.SetEnvironmentVariable(SettingsStore.DirectoryVariable, keep.Item1);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", keep.Item2);
        }
    }

    /// <summary>
    /// StoredSettings picks the store of whichever world is current. The host has one on disk
    /// attached; the client has none, so it gets its default instead of the host's 7 and can still
    /// read back what it sets.
    /// </summary>
    [Fact]
    public void Facade_uses_the_running_worlds_store_and_falls_back_to_memory_once()
    {
        using var host = new World("host");
        using var client = new World("client");
        var hostStore = SettingsStore.Open(_dir);
        hostStore.Attach(host);
        var log = client.CaptureLog();

        using (host.Enter())
        {
            StoredSettings.SetInt("LEVEL", 7);
            Assert.True(StoredSettings.Save());
        }
        using (client.Enter())
        {
            Assert.Equal(1, StoredSettings.GetInt("LEVEL", 1));
            StoredSettings.SetString("k", "v");
            Assert.Equal("v", StoredSettings.GetString("k"));
        }
        // Three calls were made in the client world, yet one warning is allowed: the fallback is
        // reported once, not at each use.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal(7, SettingsStore.Open(_dir).GetInt("LEVEL"));
    }
}
