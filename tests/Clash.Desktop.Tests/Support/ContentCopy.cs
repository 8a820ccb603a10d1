namespace Clash.Desktop.Tests.Support;

/// <summary>A copy of the built content in a temporary folder, with a few shipped values replaced, gone again when
/// disposed.</summary>
public sealed class ContentCopy : IDisposable
{
    public string Root { get; }

    public ContentCopy()
    {
        Root = Directory.CreateTempSubdirectory("arena-clash-content-").FullName;
        var from = Paths.DesktopContent;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Root, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(Root, Path.GetRelativePath(from, file)));
    }

    /// <summary>Replaces a text the shipped file must hold; fails when the file no longer holds it.</summary>
    public ContentCopy Replace(string file, string shipped, string own)
    {
        var path = Path.Combine(Root, file);
        var json = File.ReadAllText(path);
        if (!json.Contains(shipped, StringComparison.Ordinal))
            throw new InvalidOperationException($"{file} no longer holds {shipped}: update this copy");
        File.WriteAllText(path, json.Replace(shipped, own, StringComparison.Ordinal));
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
