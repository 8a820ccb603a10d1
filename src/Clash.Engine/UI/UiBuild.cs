using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.UI;

/// <summary>Shorthands for building UI trees in code.</summary>
public static class UiBuild
{
    public static UiCanvas Canvas(string name, int sortOrder = 0, World? world = null)
    {
        var o = new SceneObject(name, world);
        var c = o.AddComponent<UiCanvas>();
        c.sortOrder = sortOrder;
        return c;
    }

    /// <summary>The object's rectangle, added when missing.</summary>
    public static UiRect Rect(this SceneObject o) => o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();

    /// <summary>A child of fixed size placed at an anchor point of its parent (pivot on the same point).</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.Rect().Place(anchor, position, size);
        return o;
    }

    /// <summary>A child stretched over its parent with insets.</summary>
    public static SceneObject Stretched(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = parent.CreateChild(name);
        o.Rect().Stretch(left, bottom, right, top);
        return o;
    }

    public static T Add<T>(this SceneObject o, Action<T>? setup = null) where T : Component, new()
    {
        var c = new T();
        setup?.Invoke(c);
        o.AddComponent(c);
        return c;
    }
}
