using Clash.Engine.Core;

namespace Clash.Engine.Tests.Core;

public class ComponentLookupTests
{
    private class Base : Component { }
    private sealed class Derived : Base { }
    private interface IMark { }
    private sealed class Marked : Component, IMark { }
    private sealed class Other : Component { }

    private static T? FirstLive<T>(SceneObject o) where T : class =>
        o.Components.FirstOrDefault(c => !c.IsDestroyed && c is T) as T;

    /// <summary>An object asked again and again for its components, by class, base class and interface, while a
    /// seeded script adds them, destroys them at once and at the end of the frame, destroys the child holding some, and
    /// lets frames pass: every answer is the first live component of that kind, as a walk of the list finds it. Asked
    /// twice in a row and after each change, so an answer kept from before a change is caught.</summary>
    [Fact]
    public void A_lookup_finds_the_first_live_component_after_every_change()
    {
        using var w = new World();
        using var _ = w.Enter();
        var random = new Random(11);
        var o = new SceneObject("looked-up");
        var child = o.CreateChild("child");
        var checks = 0;

        void Check(SceneObject so)
        {
            for (int k = 0; k < 6; k++)
            {
                switch (random.Next(5))
                {
                    case 0: Assert.Same(FirstLive<Base>(so), so.GetComponent<Base>()); break;
                    case 1: Assert.Same(FirstLive<Derived>(so), so.GetComponent<Derived>()); break;
                    case 2: Assert.Same(FirstLive<IMark>(so), so.GetComponent<IMark>()); break;
                    case 3: Assert.Same(FirstLive<Other>(so), so.GetComponent<Other>()); break;
                    default: Assert.Same(FirstLive<Component>(so), so.GetComponent<Component>()); break;
                }
                checks++;
            }
        }

        for (int step = 0; step < 400; step++)
        {
            if (step == 300) { EngineObject.Destroy(child); w.Step(0.02f); }
            var so = step < 300 && random.Next(4) == 0 ? child : o;
            var live = so.Components.Where(c => !c.IsDestroyed).ToList();
            switch (random.Next(7))
            {
                case 0: so.AddComponent<Base>(); break;
                case 1: so.AddComponent<Derived>(); break;
                case 2: so.AddComponent<Marked>(); break;
                case 3: so.AddComponent<Other>(); break;
                case 4 when live.Count > 0: EngineObject.Destroy(live[random.Next(live.Count)]); break;
                case 5 when live.Count > 0: EngineObject.DestroyImmediate(live[random.Next(live.Count)]); break;
                default: w.Step(0.02f); break;
            }
            Check(so);
            Check(so == o ? child : o);
        }
        Assert.Equal(400 * 2 * 6, checks);
    }

    /// <summary>The cases by hand: an answer of "none" until one is added, the found one destroyed while a later one
    /// of the base class stays, a derived lookup between two base lookups, and the whole object destroyed.</summary>
    [Fact]
    public void A_kept_answer_follows_the_components_it_was_found_among()
    {
        using var w = new World();
        using var _ = w.Enter();
        var o = new SceneObject("o");
        Assert.Null(o.GetComponent<Other>());
        var other = o.AddComponent<Other>();
        Assert.Same(other, o.GetComponent<Other>());

        var derived = o.AddComponent<Derived>();
        var plain = o.AddComponent<Base>();
        Assert.Same(derived, o.GetComponent<Base>());
        Assert.Same(derived, o.GetComponent<Derived>());
        EngineObject.Destroy(derived);          // goes at the end of the frame
        Assert.Same(derived, o.GetComponent<Base>());
        w.Step(0.02f);
        Assert.Same(plain, o.GetComponent<Base>());
        Assert.Null(o.GetComponent<Derived>());
        var second = o.AddComponent<Derived>();
        Assert.Same(second, o.GetComponent<Derived>());
        Assert.Same(plain, o.GetComponent<Base>());
        EngineObject.DestroyImmediate(other);
        Assert.Null(o.GetComponent<Other>());

        // A destroyed object's components are marked destroyed where they are: none is found any more.
        Assert.Same(plain, o.GetComponent<Base>());
        EngineObject.DestroyImmediate(o);
        Assert.Null(o.GetComponent<Base>());
        Assert.Null(o.GetComponent<Derived>());
    }
}
