namespace Clash.Engine.Content;

/// <summary>
/// A rule about loaded content that the loader's own checks cannot know, such as a game's catalogue rules.
/// A check is declared by a class with a parameterless constructor in the assembly whose types it inspects: a
/// load runs the checks of every assembly the content takes a type from, once the content has loaded without
/// errors, and their errors join the library's <see cref="ContentLibrary.Errors"/>.
/// </summary>
public interface IContentCheck
{
    /// <summary>Adds an error for each problem found, naming its file and field path.</summary>
    void Check(ContentLibrary library, ICollection<ContentError> errors);
}
