using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Clash.Engine.Core;

namespace Clash.Engine.Content;

/// <summary>
/// Everything in a content root: scenes, object templates and data assets, parsed and checked up front.
/// Attach it to a world to load scenes by name; game code reaches it through <see cref="Content"/>.
/// </summary>
public sealed class ContentLibrary
{
    public const string ContentOption = "--content";
    public const string ContentVariable = "ARENA_CLASH_CONTENT";
    public const string ManifestFile = "content.json";

    private IReadOnlyList<Template> _templates = Array.Empty<Template>();
    private Dictionary<string, Template> _templatesByPath = new(StringComparer.Ordinal);
    private Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);
    private Dictionary<string, List<ObjectPlan>> _scenes = new(StringComparer.Ordinal);
    private World? _prototypeWorld;

    internal static readonly ConditionalWeakTable<SceneObject, Template> PrototypeOwners = new();

    private ContentLibrary(string root) { Root = root; }

    /// <summary>Reads the content root. Never throws for bad content: see <see cref="Errors"/>.</summary>
    public static ContentLibrary Load(string root)
    {
        var lib = new ContentLibrary(Path.GetFullPath(root));
        var loader = new ContentLoader(lib, lib.Root);
        loader.Load();
        if (!lib.HasErrors) lib.RunChecks(loader.TypeAssemblies);
        return lib;
    }

    /// <summary>Reads the content root and throws a <see cref="ContentException"/> listing every error when there is any.</summary>
    public static ContentLibrary LoadOrThrow(string root)
    {
        var lib = Load(root);
        if (lib.HasErrors) throw new ContentException(lib.Errors);
        return lib;
    }

    /// <summary>Lets content name types of an assembly the program has not loaded yet.</summary>
    public static void RegisterAssembly(Assembly assembly) => TypeResolver.Register(assembly);

    public string Root { get; }
    public IReadOnlyList<ContentError> Errors { get; private set; } = Array.Empty<ContentError>();
    public bool HasErrors => Errors.Count > 0;
    public ContentManifest Manifest { get; private set; } = new();

    /// <summary>All templates in ordinal order of path.</summary>
    public IReadOnlyList<Template> AllTemplates => _templates;
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    public Template? GetTemplate(string path) => _templatesByPath.GetValueOrDefault(path);

    /// <summary>The asset of that name when it is a <typeparamref name="T"/>.</summary>
    public T? GetAsset<T>(string name) where T : class => _assets.TryGetValue(name, out var a) ? a as T : null;

    /// <summary>Every asset that is a <typeparamref name="T"/>, in ordinal order of name.</summary>
    public IEnumerable<T> GetAssets<T>() where T : class =>
        _assets.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Value).OfType<T>();

    public string FormatErrors() => FormatErrors(Errors);

    public static string FormatErrors(IReadOnlyList<ContentError> errors)
    {
        var sb = new StringBuilder();
        sb.Append(errors.Count == 1 ? "1 content error:" : $"{errors.Count} content errors:");
        foreach (var e in errors) sb.Append('\n').Append("  ").Append(e);
        return sb.ToString();
    }

    /// <summary>Makes <paramref name="world"/> load its scenes from this library and offers the library as a service.</summary>
    public void Attach(World world)
    {
        world.SetService(this);
        world.SceneBuilder = BuildScene;
        world.SceneExists = HasScene;
    }

    /// <summary>Builds the objects of a scene into <paramref name="world"/> and brings them to life; false when there is no such scene.</summary>
    public bool BuildScene(World world, string name)
    {
        if (!_scenes.TryGetValue(name, out var plans)) { Log.Error($"No scene '{name}' in the content"); return false; }
        if (HasErrors) { Log.Error($"Scene '{name}' not built: the content has errors"); return false; }
        using var _ = world.Enter();
        var ctx = new BuildContext();
        var roots = new List<SceneObject>(plans.Count);
        foreach (var plan in plans) roots.Add(ctx.BuildObject(plan, world, null, "Object"));
        ctx.Finish();
        foreach (var root in roots)
            if (!root.IsDestroyed) world.Activate(root);
        return true;
    }

    /// <summary>Where the content root is: the "--content &lt;dir&gt;" value, else $ARENA_CLASH_CONTENT, else "content"
    /// next to the program, else the first "content" folder with a content.json found walking up from the current
    /// directory. An empty value counts as none.</summary>
    public static string? FindRoot(string? contentOption) =>
        FindRoot(contentOption, Environment.GetEnvironmentVariable(ContentVariable), AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    internal static string? FindRoot(string? contentOption, string? variable, string programDirectory, string currentDirectory)
    {
        if (!string.IsNullOrEmpty(contentOption)) return Path.GetFullPath(contentOption);
        if (!string.IsNullOrEmpty(variable)) return Path.GetFullPath(variable);
        var beside = Path.Combine(programDirectory, "content");
        if (File.Exists(Path.Combine(beside, ManifestFile))) return Path.GetFullPath(beside);
        for (var dir = new DirectoryInfo(currentDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ManifestFile))) return candidate;
        }
        return null;
    }

    private static readonly ConcurrentDictionary<Assembly, Type[]> ChecksByAssembly = new();

    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "The published game keeps its own assemblies whole: checks keep their constructors.")]
    private void RunChecks(IEnumerable<Assembly> assemblies)
    {
        var errors = new List<ContentError>();
        foreach (var assembly in assemblies.OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            foreach (var type in ChecksByAssembly.GetOrAdd(assembly, ChecksIn))
            {
                try { ((IContentCheck)Activator.CreateInstance(type)!).Check(this, errors); }
                catch (Exception e)
                {
                    // A check that breaks on odd content must not take the load down with it.
                    errors.Add(new ContentError(".", "", $"the check {type.Name} stopped: {e.GetType().Name}: {e.Message}"));
                }
            }
        }
        if (errors.Count > 0) Errors = errors.OrderBy(e => e.File, StringComparer.Ordinal).ToList();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The published game keeps its own assemblies whole: its types and their constructors are there.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The published game keeps its own assemblies whole: its types and their constructors are there.")]
    private static Type[] ChecksIn(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        return types.OfType<Type>()
            .Where(t => t is { IsClass: true, IsAbstract: false, IsGenericTypeDefinition: false } && typeof(IContentCheck).IsAssignableFrom(t)
                && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray();
    }

    internal World PrototypeWorld
    {
        get
        {
            lock (this)
            {
                if (_prototypeWorld is null)
                {
                    _prototypeWorld = new World("content-prototypes") { SharedBetweenThreads = true };
                    PrototypeWorlds.AddOrUpdate(_prototypeWorld, this);
                }
                return _prototypeWorld;
            }
        }
    }

    private static readonly ConditionalWeakTable<World, ContentLibrary> PrototypeWorlds = new();
    /// <summary>True for the hidden worlds that hold template prototypes (nothing there may come to life).</summary>
    internal static bool IsPrototypeWorld(World w) => PrototypeWorlds.TryGetValue(w, out _);
    internal World? PrototypeWorldOrNull => _prototypeWorld;

    internal void Install(List<Template> templates, Dictionary<string, DataAsset> assets,
        Dictionary<string, List<ObjectPlan>> scenes, ContentManifest manifest, List<ContentError> errors)
    {
        _templates = templates;
        _templatesByPath = templates.ToDictionary(t => t.Path, StringComparer.Ordinal);
        _assets = assets;
        _scenes = scenes;
        Manifest = manifest;
        Errors = errors;
    }
}
