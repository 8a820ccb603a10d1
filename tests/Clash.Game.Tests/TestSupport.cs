using Clash.Engine;

namespace Clash.Game.Tests;

/// <summary>Tests that touch the process-wide stored settings run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoredSettingsCollection
{
    public const string Name = "StoredSettings";
}

/// <summary>A fresh world entered on this thread, fresh stored settings and a log capture.</summary>
public sealed class GameWorld : IDisposable
{
    private readonly World.Scope _scope;
    public World World { get; }
    public LogCapture Log { get; }

    public GameWorld()
    {
        Clash.Engine.Log.Console = false;
        StoredSettings.Clear();
        World = new World("test");
        _scope = World.Enter();
        Log = World.CaptureLog();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(0.02f);
    }

    public void Dispose()
    {
        World.Dispose();
        _scope.Dispose();
        StoredSettings.Clear();
    }
}

/// <summary>Random source that returns scripted values in order (ints and floats in separate queues).</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _ints = new();
    private readonly Queue<float> _floats = new();
    public readonly List<(int min, int max)> IntCalls = new();
    public readonly List<(float min, float max)> FloatCalls = new();

    public ScriptedRandom Ints(params int[] values) { foreach (var v in values) _ints.Enqueue(v); return this; }
    /// <summary>Fractions in [0, 1] of the requested float range.</summary>
    public ScriptedRandom Floats(params float[] fractions) { foreach (var v in fractions) _floats.Enqueue(v); return this; }

    public int Range(int minInclusive, int maxExclusive)
    {
        IntCalls.Add((minInclusive, maxExclusive));
        var v = _ints.Count > 0 ? _ints.Dequeue() : minInclusive;
        Assert.InRange(v, minInclusive, maxExclusive - 1);
        return v;
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        FloatCalls.Add((minInclusive, maxInclusive));
        var t = _floats.Count > 0 ? _floats.Dequeue() : 0f;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }
}

public static class Items
{
    public static T Make<T>(string name, bool locked = false) where T : ItemData, new()
    {
        var item = new T { isLock = locked };
        item.Name = name;
        return item;
    }

    public static WeaponData Weapon(string name, bool locked = false, params int[] actionIds)
    {
        var w = Make<WeaponData>(name, locked);
        foreach (var id in actionIds) w.attackAnimations.Add(new AttackAnimation { actionId = id, animationDuration = 1f, launchDuration = 0.5f });
        return w;
    }
}

public static class Templates
{
    /// <summary>A template whose instances are one object with a marker component, optionally stored inactive.</summary>
    public static Template Marker(string path, bool storedInactive = false) => new(path, world =>
    {
        var o = new SceneObject(path, world);
        if (storedInactive) o.SetActive(false);
        return o;
    });
}
