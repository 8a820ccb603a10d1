/*
 * Checks that faulty content turns into precise error messages and that nothing is built from it.
 * Each test starts from the same small valid folder, changes it through TempContent or with links,
 * and loads it again. The table-driven test allows exactly one error per row, so a row must break
 * one thing and leave the rest of the base folder valid. The other tests cover symbolic links that
 * leave, loop or stay inside the folder, and a load with several errors whose library must refuse
 * to build scenes or templates.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// The rows of BadFiles lean on these names: a second Blaster is a duplicate, Plate has the
    /// wrong type for a weapon field, and Bare has no Gadget on its root. Renaming or dropping one
    /// changes which error those rows give. The caller owns the returned folder and must dispose
    /// it.
    /// </summary>
    private static TempContent Base() => new TempContent()
        .Write("assets/Blaster.json", """{ "type": "TestWeapon", "damage": 30 }""")
        .Write("assets/Plate.json", """{ "type": "TestArmor", "defend": 2 }""")
        .Write("templates/Orb.json", """{ "components": [ { "type": "Gadget" } ] }""")
        .Write("templates/Bare.json", """{ "name": "Bare" }""")
        .Write("scenes/Main.json", """{ "objects": [ { "id": "a", "components": [ { "type": "Gadget" } ] } ] }""");

    /// <summary>
    /// Wraps raw component JSON in a scene, so errors in the first component are at
    /// objects[0].components[0]. The text is pasted in as it is, so it may hold several components
    /// parted by commas. Object b exists but has no components, which lets a row tell a missing id
    /// ('ghost') from an object lacking the wanted component ('b').
    /// </summary>
    private static string Scene(string components) =>
        "{ \"objects\": [ { \"id\": \"a\", \"components\": [ " + components + " ] }, { \"id\": \"b\" } ] }";

    /// <summary>
    /// Each row gives the file to write, its text, and the start of the expected message. A path
    /// already in Base() is overwritten, such as scenes/Main.json; a new path, such as
    /// assets/Sword.json, is added beside the base files. Some messages are cut short on purpose of
    /// matching only a prefix: the 'Secret' row ends at "unknown field", and the same row shows
    /// that public fields like created are accepted while the read-only Secret property is not.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "scenes/Main.json", Scene("""{ "type": "Nope" }"""), "scenes/Main.json: objects[0].components[0].type: unknown component type 'Nope'" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "bogus": 1 }"""), "scenes/Main.json: objects[0].components[0].bogus: unknown field 'bogus' of Gadget" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "Count": 1 }"""), "scenes/Main.json: objects[0].components[0].Count: unknown field 'Count' of Gadget (did you mean 'count'?)" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "countSeenAtCreate": 1, "created": 1, "Secret": 2 }"""), "scenes/Main.json: objects[0].components[0].Secret: unknown field" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "offset": [1, 2] }"""), "scenes/Main.json: objects[0].components[0].offset: expected an array of 3 numbers" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "offset": "up" }"""), "scenes/Main.json: objects[0].components[0].offset: expected an array of 3 numbers" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "count": "7" }"""), "scenes/Main.json: objects[0].components[0].count: expected a whole number" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "count": 1.5 }"""), "scenes/Main.json: objects[0].components[0].count: expected a whole number" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "count": 3000000000 }"""), "scenes/Main.json: objects[0].components[0].count: 3000000000 is out of range for an int" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "speed": true }"""), "scenes/Main.json: objects[0].components[0].speed: expected a number" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "mood": "Sleepy" }"""), "scenes/Main.json: objects[0].components[0].mood: 'Sleepy' is not one of Calm, Angry" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "tint": "#12345" }"""), "scenes/Main.json: objects[0].components[0].tint: expected a colour" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "numbers": [1, "x"] }"""), "scenes/Main.json: objects[0].components[0].numbers[1]: expected a whole number" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "target": { "ref": "ghost" } }"""), "scenes/Main.json: objects[0].components[0].target: no object with id 'ghost' in this file" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "partner": { "ref": "b" } }"""), "scenes/Main.json: objects[0].components[0].partner: object 'b' has no Gadget component" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "target": "b" }"""), "scenes/Main.json: objects[0].components[0].target: expected {\"ref\": \"<id>\"}" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "weapon": { "asset": "Ghost" } }"""), "scenes/Main.json: objects[0].components[0].weapon: no asset 'Ghost'" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "arsenal": [ { "asset": "Plate" } ] }"""), "scenes/Main.json: objects[0].components[0].arsenal[0]: asset 'Plate' is a TestArmor, not a TestWeapon" },
        { "scenes/Main.json", Scene("""{ "type": "Gadget", "spawn": { "template": "Ghost" } }"""), "scenes/Main.json: objects[0].components[0].spawn: no template 'Ghost'" },
        { "scenes/Main.json", """{ "objects": [ { "template": "Ghost" } ] }""", "scenes/Main.json: objects[0].template: no template 'Ghost'" },
        { "scenes/Main.json", """{ "objects": [ { "id": "a" }, { "children": [ { "id": "a" } ] } ] }""", "scenes/Main.json: objects[1].children[0].id: duplicate id 'a' (also at objects[0])" },
        { "scenes/Main.json", """{ "objects": [ { "scale": [1, 0, 1] } ] }""", "scenes/Main.json: objects[0].scale: every part of a scale must be above 0, not [1, 0, 1]" },
        { "templates/Orb.json", """{ "children": [ { "scale": [-1, 2, 1] } ] }""", "templates/Orb.json: children[0].scale: every part of a scale must be above 0, not [-1, 2, 1]" },
        { "scenes/Main.json", """{ "objects": [ { "layer": 32 } ] }""", "scenes/Main.json: objects[0].layer: expected a whole number from 0 to 31" },
        { "scenes/Main.json", """{ "objects": [ { "colour": 1 } ] }""", "scenes/Main.json: objects[0].colour: unknown key 'colour'" },
        { "scenes/Main.json", "{ \"objects\": [\n  { \"name\": \"x\" }\n  { \"name\": \"y\" } ] }", "scenes/Main.json: line 3: JSON syntax error" },
        { "scenes/Main.json", "{ \"objects\": [\n { \"name\": \"x\",\n \"name\": \"y\" } ] }", "scenes/Main.json: objects[0].name: duplicate key 'name'" },
        { "templates/Orb.json", """{ "children": [ { "components": [ { "type": "Follower", "extra": { "$type": "Heal" } } ] } ] }""", "templates/Orb.json: children[0].components[0].extra.$type: no class 'Heal' deriving from Shot" },
        { "templates/Orb.json", """{ "template": "Orb" }""", "templates/Orb.json: template contains itself (Orb -> Orb)" },
        { "assets/Sword.json", """{ "type": "TestWeapon", "effects": [ { "duration": 1 } ] }""", "assets/Sword.json: effects[0]: Effect is abstract: give \"$type\"" },
        { "assets/Sword.json", """{ "type": "TestWeapon", "probeModel": { "template": "Bare" } }""", "assets/Sword.json: probeModel: template 'Bare' has no Gadget on its root" },
        { "assets/Sword.json", """{ "type": "TestWeapon", "upgrade": { "ref": "a" } }""", "assets/Sword.json: upgrade: expected {\"asset\": \"<AssetName>\"}" },
        { "assets/Sword.json", """{ "type": "Gadget" }""", "assets/Sword.json: type: unknown asset type 'Gadget'" },
        { "assets/more/Blaster.json", """{ "type": "TestWeapon" }""", "assets/more/Blaster.json: duplicate asset name 'Blaster' (also assets/Blaster.json)" },
        { "content.json", """{ "startupScene": "Lobby" }""", "content.json: startupScene: no scene 'Lobby'" },
    };

    /// <summary>
    /// Runs once for each row of BadFiles. The folder is loaded before and after the row's file is
    /// written, so the error can come only from that file.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_content_is_reported_with_file_and_field_path(string file, string json, string expected)
    {
        using var content = Base();
        // The second Load only supplies the failure text; it runs even when the assertion passes,
        // because arguments are evaluated first.
        Assert.False(content.Load().HasErrors, content.Load().FormatErrors()); // the base is clean
        content.Write(file, json);
        var lib = content.Load();
        // Exactly one error: a mistake must not set off follow-on errors. With type 'Nope', for
        // example, the unknown type is reported and nothing more.
        var error = Assert.Single(lib.Errors);
        // A prefix match pins the file and field path to the front of the message while leaving
        // its tail free.
        Assert.StartsWith(expected, error.ToString());
        // The formatted report may put other text around the message, so only its presence is
        // checked.
        Assert.Contains(expected, lib.FormatErrors());
        // LoadOrThrow reads the same folder again from its path. Assert.Throws accepts only
        // ContentException itself, not a derived type.
        Assert.Throws<ContentException>(() => ContentLibrary.LoadOrThrow(content.Root));
    }

    /// <summary>Symbolic links under the content folder: followed while they stay inside it, an error otherwise.</summary>
    [Theory]
    [InlineData("templates/Outside.json", "{outside}/Stray.json", "templates/Outside.json: the symbolic link leads outside the content folder ('{outside}/Stray.json')")]
    [InlineData("templates/Away", "/tmp", "templates/Away: the symbolic link leads outside the content folder ('/tmp')")]
    [InlineData("templates/Loop.json", "Loop.json", "templates/Loop.json: the symbolic link loops")]
    [InlineData("templates/Gone.json", "Missing.json", "templates/Gone.json: the symbolic link leads to nothing ('Missing.json')")]
    [InlineData("templates/Up", "..", "templates/Up: the symbolic link loops")]
    public void A_symbolic_link_that_leaves_the_content_folder_or_loops_is_an_error(string link, string target, string expected)
    {
        using var content = Base();
        // "{outside}": a folder of this test's own beside the content, holding a real file a link may point at.
        var outside = Directory.CreateTempSubdirectory("clash-outside-").FullName;
        // TempContent removes only its own root, so the outside folder needs this finally to be
        // deleted when an assertion fails.
        try
        {
            File.WriteAllText(Path.Combine(outside, "Stray.json"), """{ "name": "Stray" }""");
            // Relative targets are resolved from the folder holding the link. Loop.json therefore
            // points at itself, and ".." from templates/Up is the content root, which contains Up
            // again. Base() has already made the templates folder that the link needs. Targets
            // without the placeholder pass through Replace unchanged.
            File.CreateSymbolicLink(Path.Combine(content.Root, link), target.Replace("{outside}", outside, StringComparison.Ordinal));
            var error = Assert.Single(content.Load().Errors);
            // The whole message is compared here, and it quotes the target as written in the link,
            // such as 'Missing.json', not a resolved path.
            Assert.Equal(expected.Replace("{outside}", outside, StringComparison.Ordinal), error.ToString());
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [Fact]
    public void Links_that_stay_inside_the_content_folder_are_followed()
    {
        using var content = Base();
        // This folder lies beside templates, so Cube can be found as a template only by way of the
        // link made below.
        Directory.CreateDirectory(Path.Combine(content.Root, "shared"));
        File.WriteAllText(Path.Combine(content.Root, "shared", "Cube.json"), """{ "name": "Cube" }""");
        // The target is relative to templates, where the link sits, so "../shared" is the shared
        // folder in the content root.
        Directory.CreateSymbolicLink(Path.Combine(content.Root, "templates", "Shared"), "../shared");
        File.CreateSymbolicLink(Path.Combine(content.Root, "templates", "Ball.json"), "Orb.json");
        var lib = content.Load();
        Assert.False(lib.HasErrors, lib.FormatErrors());
        // A linked file is a template under the link's own name, Ball, although its text is that
        // of Orb.json.
        Assert.NotNull(lib.GetTemplate("Ball"));
        // The path takes the link's name, "Shared", and not that of the folder it leads to,
        // "shared".
        Assert.NotNull(lib.GetTemplate("Shared/Cube"));
    }

    [Fact]
    public void All_errors_are_collected_and_nothing_is_built_from_bad_content()
    {
        // Write returns the same TempContent, so this using disposes the folder that Base() made.
        using var content = Base()
            .Write("scenes/Main.json", Scene("""{ "type": "Nope" }, { "type": "Gadget", "count": "x", "bogus": 2 }"""))
            .Write("templates/Orb.json", "{ oops");
        var lib = content.Load();
        // Three errors come from the scene (unknown type, count not a number, unknown field bogus)
        // and one from the broken JSON of Orb. Loading goes on past the first error, within a file
        // and across files.
        Assert.Equal(4, lib.Errors.Count);
        using var world = new World();
        // Attaching a library with errors does not throw; the refusal comes when something is to
        // be built.
        lib.Attach(world);
        Assert.False(world.LoadSceneNow("Main"));
        Assert.Empty(world.Objects);
        // Orb can still be looked up although its file did not parse. A null here would give a
        // NullReferenceException and fail the test, since Assert.Throws wants the exact type.
        Assert.Throws<InvalidOperationException>(() => lib.GetTemplate("Orb")!.Instantiate(world, default, System.Numerics.Quaternion.Identity));
    }
}
