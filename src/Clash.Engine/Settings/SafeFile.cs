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
