using Clash.Engine.Core;

namespace Clash.Engine.Content;

/// <summary>Content of the world that is running (<see cref="World.Current"/>), for game code.</summary>
public static class WorldContent
{
    public static ContentLibrary Library =>
        World.Current.GetService<ContentLibrary>() ?? throw new InvalidOperationException($"World '{World.Current.Name}' has no content attached");

    /// <summary>The template stored under <paramref name="path"/> (e.g. "Game/HealthFx"), or null with a warning.</summary>
    public static Template? LoadTemplate(string path)
    {
        var t = Library.GetTemplate(path);
        if (t is null) Log.Warning($"No template '{path}' in the content");
        return t;
    }

    public static IReadOnlyList<Template> AllTemplates => Library.AllTemplates;
    public static T? Asset<T>(string name) where T : class => Library.GetAsset<T>(name);
}
