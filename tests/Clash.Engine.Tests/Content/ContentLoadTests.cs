/*
 * Loads valid content and checks what is built from it: scene objects, shared assets, template
 * instances and the references between them. Most tests load the folder made by ValidContent,
 * attach the library to a World where objects are needed, and compare the results with the JSON by
 * identity or value. Those that build templates or use WorldContent first enter the world, so that
 * it is the current one. A separate class checks the order in which the content root is searched
 * for.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.Tests.Content;

public class ContentLoadTests
{
    /// <summary>
    /// Text of the Sword asset. The first shot has no "$type" and becomes a plain Shot, while Boost
    /// leaves out factor so that its default of 1 can be checked. The upgrade names Blaster, whose
    /// own upgrade names Sword, which makes a cycle.
    /// </summary>
    private const string Weapons = """
        { "type": "TestWeapon", "damage": 12, "model": { "template": "Game/Orb" },
          "shots": [ { "damage": 3 }, { "$type": "FireShot", "damage": 4, "burn": 9 } ],
          "effects": [ { "$type": "Heal", "amount": 5 }, { "$type": "Boost", "duration": 2 } ],
          "upgrade": { "asset": "Blaster" }, "probeModel": { "template": "Game/Orb" } }
        """;

    /// <summary>
    /// The ids in Orb.json ("root", "core") belong to that file alone; the scene reaches its
    /// instance through "sceneOrb". Player refers to enemy, which comes later in the file, so
    /// references cannot be settled in one pass from top to bottom. Many expected values below are
    /// read off this text, so a change here has to be carried into the tests.
    /// </summary>
    private static TempContent ValidContent() => new TempContent()
        .Write("assets/weapons/Sword.json", Weapons)
        .Write("assets/Blaster.json", """{ "type": "TestWeapon", "damage": 30, "upgrade": { "asset": "Sword" } }""")
        .Write("templates/Game/Orb.json", """
            { "id": "root", "tag": "Orb", "position": [0, 2, 0],
              "components": [ { "type": "Gadget", "label": "orb", "partner": { "ref": "root" }, "anchor": { "ref": "core" } } ],
              "children": [ { "name": "Core", "id": "core", "components": [ { "type": "Follower", "leader": { "ref": "root" } } ] } ] }
            """)
        .Write("templates/A.json", """{ "components": [] }""")
        .Write("scenes/Main.json", """
            // comments and trailing commas are allowed
            { "objects": [
                { "name": "Player", "id": "player", "layer": 8, "position": [1, 2, 3], "rotation": [0, 90, 0],
                  "components": [
                    { "type": "Gadget", "speed": 2.5, "mood": "Angry", "offset": [1, 0, -1], "tint": "#FF000080",
                      "target": { "ref": "enemy" }, "partner": { "ref": "enemy" }, "weapon": { "asset": "Sword" },
                      "arsenal": [ { "asset": "Sword" }, { "asset": "Blaster" } ], "spawn": { "template": "Game/Orb" },
                      "numbers": [1, 2, 3], "_secret": 42 } ],
                  "children": [
                    { "name": "Hand", "id": "hand", "position": [0, 1, 0],
                      "children": [ { "name": "Finger", "active": false,
                        "components": [ { "type": "Follower", "leader": { "ref": "player" }, "leaderTransform": { "ref": "enemy" },
                                          "extra": { "$type": "FireShot", "effect": "fire" } } ] } ] } ] },
                { "name": "Enemy", "id": "enemy", "tag": "Foe",
                  "components": [ { "type": "Gadget", "count": 3, "partner": { "ref": "player" }, "anchor": { "ref": "hand" },
                                   "target": { "ref": "sceneOrb" } },
                                 { "type": "Follower", "leader": { "ref": "sceneOrb" } } ] },
                { "template": "Game/Orb", "name": "SceneOrb", "id": "sceneOrb", "position": [5, 0, 0] },
              ], }
            """);

    /// <summary>
    /// Walks the built scene from Player to Enemy to the template instance, checking plain fields
    /// first, then references to objects, components and assets.
    /// </summary>
    [Fact]
    public void Valid_scene_builds_objects_fields_and_references()
    {
        using var content = ValidContent();
        var lib = content.LoadClean();
        using var world = new World("w");
        lib.Attach(world);
        // The library must be attached first, since the world finds "Main" through it.
        Assert.True(world.LoadSceneNow("Main"));

        var roots = world.RootObjects.ToList();
        Assert.Equal(new[] { "Player", "Enemy", "SceneOrb" }, roots.Select(r => r.Name));
        var player = roots[0];
        var enemy = roots[1];
        Assert.Equal(8, player.Layer);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.Position);
        // A yaw of 90 degrees turns forward to +X. The rotation is rounded, hence a tolerance in
        // place of equality.
        Assert.True(Vector3.Distance(Vector3.UnitX, player.Transform.Forward) < 1e-4f);

        var p = player.GetComponent<Gadget>()!;
        Assert.Equal(7, p.count); // not in the file: the class default stays
        Assert.Equal(2.5f, p.speed);
        Assert.Equal(Mood.Angry, p.mood);
        Assert.Equal(new Vector3(1, 0, -1), p.offset);
        // The digits are red, green, blue, alpha: FF gives 1, and 80 is 128, so alpha is 128 /
        // 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Same(enemy, p.target);
        Assert.Same(enemy.GetComponent<Gadget>(), p.partner);
        Assert.Same(p.partner, p.partnerSeenAtCreate); // references are set before creation runs
        // The key "_secret" replaced the initial value of 1 in a private field.
        Assert.Equal(42, p.Secret);
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Equal("none", p.label);

        var sword = lib.GetAsset<TestWeapon>("Sword")!;
        Assert.Same(sword, p.weapon);
        Assert.Same(sword, p.arsenal[0]);
        Assert.Same(lib.GetAsset<TestWeapon>("Blaster"), p.arsenal[1]);
        Assert.Same(lib.GetTemplate("Game/Orb"), p.spawn);

        var e = enemy.GetComponent<Gadget>()!;
        Assert.Equal(3, e.countSeenAtCreate);
        Assert.Equal("Foe", enemy.Tag);
        var hand = player.Transform.Find("Hand")!;
        Assert.Same(hand, e.anchor);
        // Player stands at (1, 2, 3) and Hand is one unit above it. A turn about the vertical axis
        // leaves that offset alone, so the sum is (1, 3, 3).
        Assert.Equal(new Vector3(1, 3, 3), hand.Position);

        var finger = player.Transform.Find("Hand/Finger")!.SceneObject;
        // An inactive object is still built in full: its component, references and record are
        // checked below.
        Assert.False(finger.ActiveSelf);
        var f = finger.GetComponent<Follower>()!;
        Assert.Same(p, f.leader);
        Assert.Same(enemy.Transform, f.leaderTransform);
        var fire = Assert.IsType<FireShot>(f.extra);
        // The file gives only effect; damage 1 comes from the initialiser in Shot and burn 2 from
        // the one in FireShot.
        Assert.Equal(("fire", 1f, 2f), (fire.effect, fire.damage, fire.burn));

        var orb = roots[2];
        Assert.Equal("Orb", orb.Tag); // from the template
        // The scene's position replaces the template's (0, 2, 0) and is not added to it, which
        // would give (5, 2, 0).
        Assert.Equal(new Vector3(5, 0, 0), orb.Transform.Position); // overridden by the scene
        Assert.Same(orb.GetComponent<Gadget>(), orb.GetComponent<Gadget>()!.partner);
        Assert.Same(orb, e.target); // references may point at a template instance of the same file
        Assert.Same(orb.GetComponent<Gadget>(), enemy.GetComponent<Follower>()!.leader);
    }

    /// <summary>
    /// Needs no world: assets, and the templates they name, are available from the library once it
    /// is loaded.
    /// </summary>
    [Fact]
    public void Assets_are_shared_and_resolve_templates_records_and_other_assets()
    {
        using var content = ValidContent();
        var lib = content.LoadClean();
        var sword = lib.GetAsset<TestWeapon>("Sword")!;
        Assert.Equal("Sword", sword.Name);
        Assert.Equal(12, sword.damage);
        Assert.Same(lib.GetTemplate("Game/Orb"), sword.model);
        Assert.Same(lib.GetAsset<TestWeapon>("Blaster"), sword.upgrade);
        Assert.Same(sword, sword.upgrade!.upgrade); // assets may name each other both ways
        Assert.Equal(3f, sword.shots[0].damage);
        Assert.Equal(9f, Assert.IsType<FireShot>(sword.shots[1]).burn);
        Assert.Equal(5, Assert.IsType<Heal>(sword.effects[0]).amount);
        Assert.Equal((2f, 1f), (sword.effects[1].duration, Assert.IsType<Boost>(sword.effects[1]).factor));
        // A TemplateRef gives both the template's path and, through Prototype, the Gadget on its
        // root.
        Assert.Equal("Game/Orb", sword.probeModel!.Path);
        Assert.Equal("orb", sword.probeModel.Prototype.label);
        // An unknown name gives null here and does not throw.
        Assert.Null(lib.GetAsset<TestWeapon>("Nothing"));
        // Both lists are compared in order, so enumeration has to be stable: Blaster before Sword,
        // and A before Game/Orb.
        Assert.Equal(new[] { "Blaster", "Sword" }, lib.GetAssets<TestWeapon>().Select(a => a.Name));
        Assert.Equal(new[] { "A", "Game/Orb" }, lib.AllTemplates.Select(t => t.Path));
        Assert.Equal("Main", lib.Manifest.StartupScene);
    }

    [Fact]
    public void Template_instances_are_independent_copies_with_inner_references_remapped()
    {
        using var content = ValidContent();
        var lib = content.LoadClean();
        using var world = new World("w");
        lib.Attach(world);
        // Makes this world the current one until disposed; the static WorldContent calls and new
        // SceneObject below name no world themselves.
        using var _ = world.Enter();

        var orb = WorldContent.LoadTemplate("Game/Orb")!;
        // The generic form returns the Gadget on the new root. The position passed in replaces the
        // template's own (0, 2, 0).
        var a = orb.Instantiate<Gadget>(new Vector3(1, 0, 0), Quaternion.Identity);
        var b = orb.Instantiate<Gadget>(new Vector3(-1, 0, 0), Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Same(orb, Template.SourceOf(a.SceneObject));
        Assert.Equal("Orb", a.Name); // the root is named after the file
        Assert.Same(a, a.partner);
        Assert.Same(b, b.partner);
        Assert.Same(a.Transform.Find("Core"), a.anchor);
        Assert.Same(b.Transform.Find("Core"), b.anchor);
        // The child's Follower refers back up to the root of its own copy, so remapping works in
        // both directions.
        Assert.Same(a, a.Transform.Find("Core")!.SceneObject.GetComponent<Follower>()!.leader);
        Assert.Equal(1, a.created);
        // Adding to one copy's list must not show in the other; a list shared between instances
        // would fail here.
        a.numbers.Add(5);
        Assert.Empty(b.numbers);
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position);

        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var local = orb.Instantiate(parent.Transform);
        // The template's position is taken as local to the parent: (10, 0, 0) + (0, 2, 0).
        Assert.Equal(new Vector3(10, 2, 0), local.Transform.Position);
        var kept = orb.Instantiate(parent.Transform, keepWorldPose: true);
        // With keepWorldPose the template's position is taken as a world position, so it stays (0,
        // 2, 0) under a parent at x = 10.
        Assert.Equal(new Vector3(0, 2, 0), kept.Transform.Position);
        Assert.Same(parent.Transform, kept.Transform.Parent);

        Assert.Null(WorldContent.LoadTemplate("Game/Missing"));
        Assert.Equal(lib.AllTemplates, WorldContent.AllTemplates);
        Assert.Same(lib.GetAsset<TestWeapon>("Sword"), WorldContent.Asset<TestWeapon>("Sword"));
    }

    // Builds reuse one another's lists: a template inside a template (here with the same ids) must keep its own, and
    // the outer file's references after it must still find the outer objects, however often it is built.
    [Fact]
    public void A_template_inside_a_template_resolves_its_references_apart_from_the_outer_file_in_every_build()
    {
        // Shell uses the ids "root" and "core" again, as Orb does inside it, and "inner" names the
        // nested instance. The reference to "inner" comes after that instance, so it is resolved
        // once the nested build is over.
        using var content = ValidContent()
            .Write("templates/Game/Shell.json", """
                { "id": "root", "components": [ { "type": "Gadget", "partner": { "ref": "root" }, "anchor": { "ref": "core" } } ],
                  "children": [
                    { "template": "Game/Orb", "name": "Inner", "id": "inner" },
                    { "name": "Core", "id": "core", "components": [ { "type": "Follower", "leader": { "ref": "inner" } } ] } ] }
                """);
        var lib = content.LoadClean();
        using var world = new World("w");
        lib.Attach(world);
        using var _ = world.Enter();
        var shell = WorldContent.LoadTemplate("Game/Shell")!;
        var orb = WorldContent.LoadTemplate("Game/Orb")!;
        // Building Shell and a loose Orb by turns, three times over, shows up anything one build
        // leaves behind for the next.
        for (int i = 0; i < 3; i++)
        {
            var outer = shell.Instantiate<Gadget>(Vector3.Zero, Quaternion.Identity);
            var loose = orb.Instantiate<Gadget>(Vector3.Zero, Quaternion.Identity);
            var inner = outer.Transform.Find("Inner")!.SceneObject.GetComponent<Gadget>()!;
            // This is Shell's own Core; the nested Orb has another of the same name, checked
            // through inner.anchor.
            var core = outer.Transform.Find("Core")!;
            Assert.Same(outer, outer.partner);
            Assert.Same(core, outer.anchor);
            Assert.Same(inner, core.SceneObject.GetComponent<Follower>()!.leader);
            Assert.Same(inner, inner.partner);
            Assert.Same(inner.Transform.Find("Core"), inner.anchor);
            Assert.Same(loose, loose.partner);
            // One Gadget on each root shows that neither build put its components on the other's
            // object.
            Assert.Single(outer.SceneObject.Components.OfType<Gadget>());
            Assert.Single(inner.SceneObject.Components.OfType<Gadget>());
            Assert.Equal(1, outer.created);
            Assert.Equal(1, inner.created);
        }
    }

    [Fact]
    public void A_template_is_known_by_the_name_its_file_gives_its_root_else_by_the_file_name()
    {
        using var content = ValidContent()
            .Write("templates/Parts/Named.json", """{ "name": "Head_Round", "components": [] }""")
            .Write("templates/Parts/Wrapped.json", """{ "template": "Game/Orb" }""");
        var lib = content.LoadClean();
        // The order is that of the paths: A, Game/Orb, Parts/Named, Parts/Wrapped. Wrapped only
        // instantiates Orb and gives no name, so it takes its own file's name and not "Orb".
        Assert.Equal(new[] { "A", "Orb", "Head_Round", "Wrapped" }, lib.AllTemplates.Select(t => t.Name));
    }
}

/// <summary>
/// Checks the search order of FindRoot, whose arguments are the option, the variable, the program
/// folder and the working directory; the first one that yields a root wins.
/// </summary>
public class ContentRootTests
{
    [Fact]
    public void Root_comes_from_option_then_variable_then_program_folder_then_walking_up()
    {
        using var repo = new TempContent();
        var top = Path.GetDirectoryName(repo.Root)!;
        // repo.Root/content/content.json, and a working directory deep below repo.Root
        {
            var inner = Path.Combine(repo.Root, "content");
            Directory.CreateDirectory(inner);
            File.WriteAllText(Path.Combine(inner, "content.json"), "{}");
            var deep = Path.Combine(repo.Root, "src", "bin");
            Directory.CreateDirectory(deep);
            // Never created, so a search starting here finds no content folder of its own.
            var nowhere = Path.Combine(top, "nowhere-" + Guid.NewGuid().ToString("N"));

            // The first two arguments are returned as given: these made-up paths come back
            // although a real content folder could be found from deep.
            Assert.Equal("/x/c", ContentLibrary.FindRoot("/x/c", "/env", deep, deep));
            // An empty option counts as not given, as null does; the same holds for an empty
            // variable below.
            Assert.Equal("/env", ContentLibrary.FindRoot("", "/env", deep, deep));
            Assert.Equal("/env", ContentLibrary.FindRoot(null, "/env", deep, deep));
            Assert.Equal(inner, ContentLibrary.FindRoot(null, null, repo.Root, nowhere));
            Assert.Equal(inner, ContentLibrary.FindRoot(null, "", nowhere, deep));
            Assert.Null(ContentLibrary.FindRoot(null, null, nowhere, nowhere));
        }
    }
}
