using Clash.Engine.Core;

namespace Clash.Engine.Tests.Core;

public class RegistryTests
{
    private sealed class Tagged : Component { }

    /// <summary>A seeded world where objects, children and single components are made and destroyed a few at a
    /// time, at once and at the end of frames: the objects, the searches and the roots show exactly the live ones, in
    /// creation order, after every change.</summary>
    [Fact]
    public void The_searches_show_exactly_the_live_objects_in_creation_order()
    {
        using var w = new World();
        using var _ = w.Enter();
        var random = new Random(3);
        var objects = new List<SceneObject>();   // live, in creation order
        var tagged = new List<Tagged>();
        var roots = new List<SceneObject>();
        int made = 0;
        for (int i = 0; i < 60; i++) Make();

        void Make()
        {
            var parent = roots.Count > 0 && random.Next(3) == 0 ? roots[random.Next(roots.Count)] : null;
            var o = parent is null ? new SceneObject("o" + made++) : parent.CreateChild("o" + made++);
            objects.Add(o);
            if (parent is null) roots.Add(o);
            if (random.Next(2) == 0) tagged.Add(o.AddComponent<Tagged>());
        }

        void Forget(SceneObject o)
        {
            foreach (var child in o.Transform.Children) Forget(child.SceneObject);
            objects.Remove(o);
            roots.Remove(o);
            tagged.RemoveAll(t => t.SceneObject == o);
        }

        void Check()
        {
            // The searches first: reading the objects clears destroyed ones out of the lists.
            Assert.Equal(tagged, w.FindAll<Tagged>(includeInactive: true));
            Assert.Same(tagged.FirstOrDefault(), w.FindFirst<Tagged>());
            Assert.Equal(roots, w.RootObjects);
            Assert.Equal(objects, w.Objects);
        }

        for (int frame = 0; frame < 80; frame++)
        {
            var endOfFrame = new List<SceneObject>();
            for (int k = random.Next(8); k > 0; k--)
            {
                switch (random.Next(4))
                {
                    case 0: Make(); break;
                    case 1 when objects.Count > 0:
                    {
                        var o = objects[random.Next(objects.Count)];
                        var name = o.Name;
                        Forget(o);
                        EngineObject.DestroyImmediate(o);
                        Assert.Null(w.FindObject(name));
                        break;
                    }
                    case 2 when objects.Count > 0:
                        endOfFrame.Add(objects[random.Next(objects.Count)]);
                        break;
                    case 3 when tagged.Count > 0:
                    {
                        var t = tagged[random.Next(tagged.Count)];
                        tagged.Remove(t);
                        EngineObject.Destroy(t);
                        w.Step(0.02f);
                        break;
                    }
                }
                Check();
            }
            foreach (var o in endOfFrame) EngineObject.Destroy(o);
            w.Step(0.02f);
            foreach (var o in endOfFrame)
                if (objects.Contains(o)) Forget(o);
            Check();
        }
    }
}
