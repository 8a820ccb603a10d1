/*
 * Checks how spawn points are drawn and how the gameplay manager indexes its settings, on a lone
 * peer with no server running. Areas are built in code and the random source is scripted, so
 * positions can be compared exactly and the requested ranges read back. The manager tests depend
 * on creation order: the first live manager holds the singleton until it is destroyed.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Gameplay;

public class SpawnAndManagerTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Yaw and scale are settable only so that a test can show they leave the drawn point
    /// unchanged.
    /// </summary>
    private static SpawnArea Area(Vector3 at, float x, float z, float yaw = 0f, float scale = 1f)
    {
        var o = new SceneObject("Area");
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        o.Transform.LocalScale = new Vector3(scale);
        var a = o.AddComponent<SpawnArea>();
        a.areaSizeX = x;
        a.areaSizeZ = z;
        return a;
    }

    /// <summary>
    /// The area is 10 by 4 around (2, 1.5, -3). Draws of 0 and 1 give x = 2 - 5 = -3 and z = -3 + 2
    /// = -1; 1 and 0 give 7 and -5; two halves give the centre. Both rows expect the same points,
    /// so rotation and scale must not enter the sum.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(45f, 3f)]
    public void Point_stays_in_the_world_axis_rectangle_at_the_area_height(float yaw, float scale)
    {
        var area = Area(new Vector3(2, 1.5f, -3), 10, 4, yaw, scale);
        var random = new ScriptedRandom().Floats(0f, 1f, 1f, 0f, 0.5f, 0.5f);
        GameRandom.Source = random;
        Assert.Equal(new Vector3(-3, 1.5f, -1), area.GetSpawnPosition());
        Assert.Equal(new Vector3(7, 1.5f, -5), area.GetSpawnPosition());
        Assert.Equal(new Vector3(2, 1.5f, -3), area.GetSpawnPosition());
        Assert.Equal((-5f, 5f), random.FloatCalls[0]); // x first
        Assert.Equal((-2f, 2f), random.FloatCalls[1]);
    }

    [Fact]
    public void Zero_sized_area_gives_its_position()
    {
        var area = Area(new Vector3(1, 2, 3), 0, 0);
        Assert.Equal(new Vector3(1, 2, 3), area.GetSpawnPosition());
    }

    private GameplayManager Manager(Action<GameplayManager> setup) => _w.Gameplay(setup);

    private static CharacterAttributes Attr(string name, int weight)
    {
        var a = new CharacterAttributes { randomWeight = weight };
        a.Name = name;
        return a;
    }

    [Fact]
    public void Manager_indexes_attributes_and_a_second_one_destroys_itself()
    {
        var later = Attr("Tough", 9);
        // Of two attributes with the same name the later one wins but keeps the first one's place
        // in the key order; the null entry is skipped.
        var first = Manager(m => m.availableAttributes = new CharacterAttributes?[] { Attr("Tough", 1), Attr("Swift", 2), later, null });
        Assert.Same(first, GameplayManager.Singleton);
        Assert.Equal(new[] { "Tough", "Swift" }, first.attributes.Keys);
        Assert.Same(later, first.attributes["Tough"]);

        var second = Manager(m => m.availableAttributes = new CharacterAttributes?[] { Attr("Other", 1) });
        // The extra manager is gone after a step, and its attributes never reach the first one's
        // index.
        _w.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, GameplayManager.Singleton);
        Assert.Equal(2, first.attributes.Count);

        // Destroying the holder clears the singleton, which lets the third manager take over
        // instead of removing itself.
        EngineObject.Destroy(first.SceneObject);
        _w.Step();
        Assert.Null(GameplayManager.Singleton);
        var third = Manager(_ => { });
        Assert.Same(third, GameplayManager.Singleton);
    }

    [Fact]
    public void Power_up_kinds_are_indexed_by_template_with_the_first_winning()
    {
        // Created before the manager, which registers its pickup templates with the network as it
        // is set up.
        var network = new SceneObject("Network").AddComponent<Clash.Engine.Networking.NetworkManager>();
        var heal = Templates.Get("Test/PowerUp");
        var healAgain = Templates.Get("Test/PowerUp");
        var m = Manager(mm => mm.powerUps = new PowerUpSpawnData?[]
        {
            new() { powerUpPrefab = heal, amount = 2 }, new() { powerUpPrefab = null, amount = 1 },
            new() { powerUpPrefab = healAgain, amount = 1 }, null,
        });
        // The opposite of the attribute rule: here the first entry for a name is kept and the
        // repeat is ignored.
        Assert.Same(heal, m.powerUpEntities["Test/PowerUp"]);
        Assert.Single(m.powerUpEntities);
        Assert.Equal(new[] { "Test/PowerUp" }, network.SpawnableNames);
    }

    [Fact]
    public void Spawn_positions_draw_an_area_or_fall_back_to_the_origin()
    {
        var a = Area(new Vector3(10, 0, 0), 0, 0);
        var b = Area(new Vector3(-10, 0, 0), 0, 0);
        var m = Manager(mm => mm.characterSpawnAreas = new SpawnArea?[] { a, b });
        // Index 1 picks the second area, then 0 the first. The range asked for is (0, 2), with the
        // upper bound excluded. Zero-sized areas make each result the area's own position.
        var random = new ScriptedRandom().Ints(1, 0);
        GameRandom.Source = random;
        Assert.Equal(new Vector3(-10, 0, 0), m.GetCharacterSpawnPosition());
        Assert.Equal(new Vector3(10, 0, 0), m.GetCharacterSpawnPosition());
        Assert.Equal((0, 2), random.IntCalls[0]);
        // No pickup areas were set, so the result is the origin and not an error.
        Assert.Equal(Vector3.Zero, m.GetPowerUpSpawnPosition());
    }
}
