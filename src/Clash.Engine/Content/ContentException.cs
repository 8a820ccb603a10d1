namespace Clash.Engine.Content;

/// <summary>Thrown by callers that want to stop on bad content; carries every error found.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(ContentLibrary.FormatErrors(errors)) { Errors = errors; }

    public IReadOnlyList<ContentError> Errors { get; }
}
