using Clash.Engine.Content;

namespace Clash.Game.Tests.Harness;

/// <summary>Small templates loaded once from a temporary content root.</summary>
public static class Templates
{
    private static readonly Lazy<ContentLibrary> Library = new(() => Build(new Dictionary<string, string>
    {
        ["templates/Test/Right.json"] = Plain, ["templates/Test/Left.json"] = Plain,
        ["templates/Test/Head.json"] = Plain, ["templates/Test/PowerUp.json"] = Plain,
        ["templates/Test/Shield.json"] = Stored, ["templates/Test/HiddenHead.json"] = Stored,
    }));

    private const string Plain = "{ \"components\": [ { \"type\": \"MeshRenderer\" } ] }";
    private const string Stored = "{ \"active\": false, \"components\": [ { \"type\": \"MeshRenderer\" } ] }";

    /// <summary>"Test/Right", "Test/Left", "Test/Head", "Test/PowerUp", and stored inactive "Test/Shield", "Test/HiddenHead".</summary>
    public static Template Get(string path) => Library.Value.GetTemplate(path) ?? throw new ArgumentException(path);

    /// <summary>A library of the given files (paths relative to the root) over an empty start scene, made without
    /// content errors.</summary>
    public static ContentLibrary Build(IReadOnlyDictionary<string, string> files)
    {
        var lib = Load(files);
        Assert.False(lib.HasErrors, lib.FormatErrors());
        return lib;
    }

    /// <summary>The given files loaded from a temporary folder that is gone again afterwards, errors and all.</summary>
    public static ContentLibrary Load(IReadOnlyDictionary<string, string> files)
    {
        var root = Path.Combine(Path.GetTempPath(), "clash-game-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            void Write(string rel, string json)
            {
                var path = Path.Combine(root, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, json);
            }
            Write("content.json", "{ \"startupScene\": \"Empty\" }");
            Write("scenes/Empty.json", "{ \"objects\": [] }");
            foreach (var (rel, json) in files) Write(rel, json);
            return ContentLibrary.Load(root);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
