/*
 * Checks how object trees are cloned: content fields are copied, references inside the tree move
 * to the copy, and those leading outside stay. The first test clones a live tree, the second
 * clones a template's prototype into a running world, and the last has several threads ask one
 * library for prototypes. Gadget's created counter shows whether a clone or prototype has been
 * brought to life.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Engine.Tests.Content;

public class ObjectClonerTests
{
    [Fact]
    public void Clone_copies_content_fields_and_remaps_references_inside_the_tree()
    {
        using var world = new World();
        // Objects made with new SceneObject below go into the entered world, so this must come
        // first.
        using var _ = world.Enter();
        var outside = new SceneObject("Outside");
        var list = new SceneObject("List");
        var row = list.CreateChild("Row", new Vector3(0, -1, 0));
        row.Tag = "Row";
        row.SetActive(false); // the hidden row every visible one is cloned from
        var label = row.CreateChild("Label");
        // Row is already inactive, so adding the Gadget does not run OnCreate; the closing check
        // of g.created relies on that.
        var g = row.AddComponent<Gadget>();
        var f = label.AddComponent<Follower>();
        g.count = 11;
        g.partner = g;
        g.anchor = label.Transform;
        g.target = outside;
        g.numbers.Add(1);
        f.leader = g;
        f.extra = new FireShot { damage = 8 };

        // Given only a parent, the clone keeps the row's local position, tag and inactive state.
        var copy = ObjectCloner.Clone(row, list.Transform);
        Assert.Same(list.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(0, -1, 0), copy.Transform.LocalPosition);
        Assert.Equal("Row", copy.Tag);
        Assert.False(copy.ActiveSelf);
        var cg = copy.GetComponent<Gadget>()!;
        Assert.Equal(0, cg.created); // inactive, like its original
        copy.SetActive(true);
        // Activation runs OnCreate once, and by then count already holds the cloned 11 and not the
        // default 7.
        Assert.Equal((1, 11), (cg.created, cg.countSeenAtCreate));

        Assert.Same(cg, cg.partner);
        var cLabel = copy.Transform.Find("Label")!;
        Assert.Same(cLabel, cg.anchor);
        Assert.Same(outside, cg.target); // outside the tree: kept
        var cf = cLabel.SceneObject.GetComponent<Follower>()!;
        Assert.Same(cg, cf.leader);
        // The record is copied and not shared, and the copy keeps its runtime type, FireShot,
        // though the field is declared as Shot.
        Assert.NotSame(f.extra, cf.extra);
        Assert.Equal(8f, Assert.IsType<FireShot>(cf.extra).damage);
        cg.numbers.Add(2);
        Assert.Equal(new[] { 1 }, g.numbers);
        Assert.Equal(0, g.created); // the original row stays hidden and untouched
    }

    [Fact]
    public void Component_field_naming_a_template_points_at_an_inert_prototype_that_clones_into_the_world()
    {
        // Holder's leader field is a Gadget but names a template, so it receives the Gadget on
        // Orb's prototype.
        using var content = new TempContent()
            .Write("templates/Orb.json", """{ "components": [ { "type": "Gadget", "count": 4, "partner": { "ref": "me" } } ], "id": "me" }""")
            .Write("templates/Holder.json", """{ "components": [ { "type": "Follower", "leader": { "template": "Orb" } } ] }""")
            .Write("scenes/Main.json", """{ "objects": [] }""");
        var lib = content.LoadClean();
        using var world = new World();
        lib.Attach(world);
        using var _ = world.Enter();
        var holder = lib.GetTemplate("Holder")!.Instantiate<Follower>();
        var proto = holder.leader!;
        Assert.Equal(0, proto.created); // never brought to life
        Assert.DoesNotContain(proto.SceneObject, world.Objects);
        Assert.Same(lib.GetTemplate("Orb"), Template.OfPrototype(proto.SceneObject));

        // A thread with no world running: refuse rather than bring the prototype's own world to life.
        Exception? refused = null;
        // World.Enter above applies to the test's own thread, so this one has no current world.
        // The exception is caught inside the thread, because an unhandled one there would end the
        // test process.
        var thread = new Thread(() => { try { ObjectCloner.Clone(proto); } catch (Exception e) { refused = e; } });
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(refused);
        var live = ObjectCloner.Clone(proto, new Vector3(1, 2, 3), Quaternion.Identity);
        // The clone lands in the entered world and not in the hidden one that holds the prototype.
        Assert.Same(world, live.World);
        Assert.Equal((1, 4), (live.created, live.countSeenAtCreate));
        // The reference to itself follows the clone and does not point back at the prototype.
        Assert.Same(live, live.partner);
        Assert.Equal(new Vector3(1, 2, 3), live.Transform.Position);
    }

    [Fact]
    public void Worlds_on_several_threads_may_ask_one_library_for_prototypes_at_once()
    {
        using var content = new TempContent();
        const int kinds = 300;
        for (int i = 0; i < kinds; i++) content.Write($"templates/Orb{i}.json", """{ "components": [ { "type": "Gadget" } ], "children": [ { "name": "A" }, { "name": "B" } ] }""");
        content.Write("scenes/Main.json", """{ "objects": [] }""");
        var lib = content.LoadClean();
        var templates = Enumerable.Range(0, kinds).Select(i => lib.GetTemplate($"Orb{i}")!).ToArray();
        // Holds all four threads until each is ready, so their requests overlap.
        using var start = new Barrier(4);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // Two threads go forwards and two backwards, so they compete for the same template at
            // both ends and also meet midway. Failures are queued because assertions have to run
            // on the test's thread.
            try { foreach (var template in t % 2 == 0 ? templates : templates.Reverse()) _ = template.Prototype; }
            catch (Exception e) { failures.Enqueue(e); }
        })).ToList();
        threads.ForEach(th => th.Start());
        threads.ForEach(th => th.Join());
        Assert.Empty(failures);
        // One prototype a template, each with its two children, all held by the library's hidden world.
        Assert.Equal(templates.Length, templates.Select(t => t.Prototype).Distinct().Count());
        // 300 templates of one root and two children make 900 objects; a prototype built twice in
        // a race would push the count higher.
        Assert.Equal(kinds * 3, lib.PrototypeWorld.Objects.Count);
    }
}
