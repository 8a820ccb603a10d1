using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Game.Gameplay;

/// <summary>Builds local, non-networked objects from templates of the content by path.</summary>
public static class ResourceSpawner
{
    /// <summary>A copy of the template under <paramref name="path"/> at a position, unrotated; null (logged) when there is none.</summary>
    public static SceneObject? Spawn(string path, Vector3 position) => Spawn(path, position, Quaternion.Identity);

    public static SceneObject? Spawn(string path, Vector3 position, Quaternion rotation)
    {
        var world = World.CurrentOrNull;
        var library = world?.GetService<ContentLibrary>();
        if (library is null) { Log.Warning($"No content to build '{path}' from: nothing spawned"); return null; }
        var template = WorldContent.LoadTemplate(path);
        if (template is null) return null;
        try { return template.Instantiate(position, rotation); }
        catch (Exception e)
        {
            Log.Error($"Building '{path}' failed: {e.Message}");
            return null;
        }
    }
}
