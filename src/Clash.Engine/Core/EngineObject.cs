namespace Clash.Engine.Core;

/// <summary>Base of everything that lives in a world and can be destroyed.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;

    /// <summary>True once the object has really been destroyed (end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>The one test for "this reference is none": null, or destroyed.</summary>
    public static bool IsNone(EngineObject? o) => o is null || o.destroyed;

    /// <summary>Destroys a scene object or a component at the end of the frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds = 0f)
    {
        if (o is null || o.destroyed) return;
        var world = o switch
        {
            SceneObject so => so.World,
            Component c => c.SceneObject.World,
            _ => null,
        };
        world?.ScheduleDestroy(o, delaySeconds);
    }

    /// <summary>Destroys at once (tests and editors; the game uses <see cref="Destroy"/>).</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.destroyed) return;
        switch (o)
        {
            case SceneObject so: so.World.DestroyNow(so); break;
            case Component c: c.SceneObject.World.DestroyComponentNow(c); break;
        }
    }
}
