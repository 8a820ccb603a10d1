namespace Clash.Engine.Content;

/// <summary>One problem found in the content: the file (relative to the content root, "/" separated),
/// the field path inside it (empty for the whole file) and what is wrong.</summary>
public sealed record ContentError(string File, string Path, string Message)
{
    public override string ToString() => Path.Length == 0 ? $"{File}: {Message}" : $"{File}: {Path}: {Message}";
}
