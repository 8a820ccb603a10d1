/*
 * Checks the list of enabled renderers of a world against a full search of that world. One test
 * takes three renderers through the changes in order, and a local function compares the two sets
 * after each.
 */
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.Tests.Rendering;

public class EnabledRenderersTests
{
    /// <summary>The list the renderer draws from is the set a search of the world finds, through every way a
    /// renderer comes and goes.</summary>
    [Fact]
    public void The_list_follows_enable_disable_activation_and_destroy()
    {
        using var w = new World();
        using var _ = w.Enter();
        var parent = new SceneObject("parent");
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        b.Transform.SetParent(parent.Transform);
        var c = new SceneObject("c").AddComponent<MeshRenderer>();
        // Both sides are sorted by name, so only membership counts, not order.
        void Same() => Assert.Equal(
            w.FindAll<MeshRenderer>().Where(r => r.IsActiveAndEnabled).OrderBy(r => r.Name),
            MeshRenderer.EnabledIn(w).OrderBy(r => r.Name));

        Same();
        Assert.Equal(3, MeshRenderer.EnabledIn(w).Count);
        a.Enabled = false; Same();
        parent.SetActive(false); Same();
        // a is disabled and b sits under the inactive parent, which leaves c.
        Assert.Equal([c], MeshRenderer.EnabledIn(w));
        parent.SetActive(true); a.Enabled = true; Same();
        EngineObject.Destroy(c.SceneObject);
        // Destroy is checked only after a step, DestroyImmediate below without one.
        w.Step(0.016f);
        Same();
        EngineObject.DestroyImmediate(b);
        Same();
        Assert.Equal([a], MeshRenderer.EnabledIn(w));
    }
}
