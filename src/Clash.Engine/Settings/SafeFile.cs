using System.Globalization;

namespace Clash.Engine.Settings;

/// <summary>Stored files written whole or not at all, and unusable ones kept under a name of their own.</summary>
internal static class SafeFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="temporary"/>, syncs it to disk and renames it over
    /// <paramref name="path"/>, so a crash leaves the previous file or the new one, never a part. When anything fails
    /// the temporary file is removed, the previous file stays as it was, and the failure is thrown to the caller.</summary>
    public static void Replace(string path, string temporary, ReadOnlySpan<byte> bytes)
    {
        var made = false; // a temporary of that name made by anyone else is theirs, not ours to remove
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                made = true;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (made && File.Exists(temporary)) File.Delete(temporary); } catch (Exception) { /* best effort */ }
            throw;
        }
    }

    /// <summary>How long a temporary file may sit before it counts as left behind by a write that never finished.
    /// Long enough that a write in progress in another program is never taken for one.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    /// <summary>Removes the files in <paramref name="directory"/> matching <paramref name="pattern"/> that were last
    /// written more than <see cref="StaleAfter"/> ago: the temporaries of writes killed before their rename.
    /// Failures are left for the next start.</summary>
    public static void RemoveStale(string directory, string pattern)
    {
        try
        {
            if (!Directory.Exists(directory)) return;
            foreach (var f in Directory.EnumerateFiles(directory, pattern))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > StaleAfter) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for the next start */ }
    }

    /// <summary>A name beside <paramref name="path"/> that no file has yet, for moving an unusable file aside:
    /// "&lt;path&gt;.corrupt-&lt;UTC time&gt;", with "-&lt;n&gt;" added when that is taken.</summary>
    public static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
    }
}
