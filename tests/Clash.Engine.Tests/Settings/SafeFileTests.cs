/*
 * Tests replacing a file by way of a temporary one, removing temporaries left behind, and picking
 * a free name for a file set aside. They work on real files: xUnit makes a new instance of the
 * class for each test case, so each gets its own empty folder, and Dispose deletes it with all it
 * holds.
 */
using System.Text;
using Clash.Engine.Settings;

namespace Clash.Engine.Tests.Settings;

public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("clash-safefile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    [Fact]
    public void A_replaced_file_holds_the_new_bytes_and_no_temporary_is_left()
    {
        File.WriteAllText(In("store.json"), "old");
        SafeFile.Replace(In("store.json"), In("store.json.1.tmp"), Encoding.UTF8.GetBytes("new"));
        Assert.Equal("new", File.ReadAllText(In("store.json")));
        // Listing the whole folder shows a leftover under any name.
        Assert.Equal(new[] { In("store.json") }, Directory.GetFileSystemEntries(_dir));
    }

    /// <summary>Whatever fails, the previous file is what it was and the temporary file is gone.</summary>
    [Theory]
    [InlineData("the temporary cannot be made", "missing/store.json.1.tmp")]
    [InlineData("the temporary exists already", "store.json.taken.tmp")]
    public void A_failed_replace_keeps_the_previous_file(string situation, string temporary)
    {
        File.WriteAllText(In("store.json"), "old");
        if (situation == "the temporary exists already") File.WriteAllText(In(temporary), "someone else's");
        // Taken after the set-up, so a temporary that was already there is part of it and must
        // survive the failed call. Sorted, since the file system promises no order.
        var before = Directory.GetFileSystemEntries(_dir).Order().ToArray();
        Assert.ThrowsAny<IOException>(() => SafeFile.Replace(In("store.json"), In(temporary), Encoding.UTF8.GetBytes("new")));
        Assert.Equal("old", File.ReadAllText(In("store.json")));
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir).Order().ToArray());
    }

    [Fact]
    public void A_failed_rename_removes_the_temporary_and_keeps_what_was_there()
    {
        // A folder with a file in it stands where the target should go, so the temporary can be
        // written but not moved into place.
        Directory.CreateDirectory(In("store.json"));
        File.WriteAllText(Path.Combine(In("store.json"), "inside"), "kept");
        Assert.ThrowsAny<IOException>(() => SafeFile.Replace(In("store.json"), In("store.json.1.tmp"), Encoding.UTF8.GetBytes("new")));
        Assert.False(File.Exists(In("store.json.1.tmp")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(In("store.json"), "inside")));
    }

    [Fact]
    public void Only_old_files_of_the_pattern_count_as_left_behind()
    {
        var old = DateTime.UtcNow - SafeFile.StaleAfter - TimeSpan.FromMinutes(1);
        foreach (var name in new[] { "store.json.1.tmp", "store.json.2.tmp", "other.json.3.tmp", "store.json" }) File.WriteAllText(In(name), name);
        // The second temporary keeps its fresh time. Each survivor thus has one reason to stay:
        // that one is too new, and the other two are old but do not match the pattern.
        foreach (var name in new[] { "store.json.1.tmp", "other.json.3.tmp", "store.json" }) File.SetLastWriteTimeUtc(In(name), old);
        SafeFile.RemoveStale(_dir, "store.json.*.tmp");
        Assert.Equal(new[] { "other.json.3.tmp", "store.json", "store.json.2.tmp" },
            Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray());
        SafeFile.RemoveStale(In("missing"), "*.tmp"); // no folder yet: nothing to do, nothing thrown
    }

    [Fact]
    public void An_aside_name_is_never_one_already_taken()
    {
        var first = SafeFile.AsideName(In("store.json"));
        Assert.StartsWith(In("store.json") + ".corrupt-", first);
        // Creating the file takes the name, so the next call has to find another even when it
        // follows at once.
        File.WriteAllText(first, "");
        var second = SafeFile.AsideName(In("store.json"));
        Assert.NotEqual(first, second);
        Assert.False(File.Exists(second));
    }
}
