/*
 * Supplies the content tests with a throwaway content folder and the component, record and asset
 * types that their JSON names. A test chains Write calls on TempContent, then calls Load or
 * LoadClean, and disposing it deletes the folder. Gadget notes what its fields held when OnCreate
 * ran, which lets tests check that values and references are set before creation.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.Tests.Content;

/// <summary>A content root in a temporary folder, removed afterwards.</summary>
internal sealed class TempContent : IDisposable
{
    /// <summary>
    /// The new Guid gives each instance a folder of its own, so tests running side by side do not
    /// share files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "clash-content-" + Guid.NewGuid().ToString("N"));

    public TempContent(string startupScene = "Main")
    {
        Directory.CreateDirectory(Root);
        Write("content.json", $"{{ \"startupScene\": \"{startupScene}\" }}");
    }

    /// <summary>
    /// Makes missing subfolders, overwrites a file already there, and returns this instance so
    /// calls can be chained.
    /// </summary>
    public TempContent Write(string relative, string json)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }

    public ContentLibrary Load() => ContentLibrary.Load(Root);

    public ContentLibrary LoadClean()
    {
        var lib = Load();
        Assert.True(!lib.HasErrors, lib.FormatErrors());
        return lib;
    }

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still in use does not fail a test that has
        // passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

// Components and assets the fixtures name.

public enum Mood { Calm, Angry }

public sealed class Gadget : Component
{
    public int count = 7;            // initialiser default must survive when the file does not set it
    public float speed;
    public string label = "none";
    public Mood mood;
    public Vector3 offset;
    public Color tint = Color.White;
    public SceneObject? target;
    public Transform? anchor;
    public Gadget? partner;
    public TestWeapon? weapon;
    public TestWeapon[] arsenal = Array.Empty<TestWeapon>();
    public Template? spawn;
    public List<int> numbers = new();
    /// <summary>
    /// Private, so it needs the attribute to be set from JSON, under the key "_secret".
    /// </summary>
    [ContentField] private int _secret = 1;
    public int Secret => _secret;
    /// <summary>
    /// Stays at -1 until OnCreate runs, which sets it apart from a count of 0.
    /// </summary>
    public int countSeenAtCreate = -1;
    public Gadget? partnerSeenAtCreate;
    public int created;

    protected override void OnCreate()
    {
        created++;
        countSeenAtCreate = count;
        partnerSeenAtCreate = partner;
    }
}

public sealed class Follower : Component
{
    public Gadget? leader;
    public Transform? leaderTransform;
    public Shot extra = new();
}

public class Shot
{
    public float damage = 1f;
    public string effect = "";
}

public sealed class FireShot : Shot
{
    public float burn = 2f;
}

/// <summary>
/// Abstract, so a JSON record in an Effect field must name Heal or Boost with "$type"; a Shot may
/// leave it out.
/// </summary>
public abstract class Effect { public float duration; }
public sealed class Heal : Effect { public int amount; }
public sealed class Boost : Effect { public float factor = 1f; }

public sealed class TestWeapon : DataAsset
{
    public int damage = 5;
    public Template? model;
    public List<Shot> shots = new();
    public Effect[] effects = Array.Empty<Effect>();
    public TestWeapon? upgrade;
    public TemplateRef<Gadget>? probeModel;
}

public sealed class TestArmor : DataAsset
{
    public int defend;
}
