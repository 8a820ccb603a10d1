/*
 * Turns the JSON under the templates, assets and scenes folders into plans and asset objects,
 * gathering problems on the way. Load runs it in passes whose order matters: documents are read,
 * template and asset names are declared, bodies are parsed, and only then are references, template
 * cycles and required root components checked. Each parser is given the loader, whose lookups
 * answer from the tables the declaring pass filled. The passes share Errors: a problem is added
 * and work goes on, but asset fields are set only if the list is still empty at the end. Nothing
 * clears the tables, so use one instance per load.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;

namespace Clash.Engine.Content;

/// <summary>Reads a whole content root: every file is parsed and checked before anything is built.</summary>
internal sealed class ContentLoader
{
    public readonly List<ContentError> Errors = new();
    /// <summary>
    /// Held back until Load has parsed all templates, because a template's root components are
    /// known only from its plan.
    /// </summary>
    public readonly List<(string file, string path, Template template, Type component)> RootChecks = new();
    private readonly ContentLibrary _library;
    private readonly string _root;
    public string Root => _root;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// The file is kept beside the asset so that a duplicate name can be reported with the place it
    /// was first used.
    /// </summary>
    private readonly Dictionary<string, (DataAsset asset, string file)> _assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept so that Load can call CheckRefs on each parser after the last file has been parsed.
    /// </summary>
    private readonly List<ContentParser> _parsers = new();
    private readonly HashSet<string> _brokenAssetNames = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _typeAssemblies = new();

    /// <summary>The assemblies the content took a type from: their content checks run after a clean load.</summary>
    public IReadOnlyCollection<Assembly> TypeAssemblies => _typeAssemblies;

    /// <summary>
    /// Nesting deeper than 128 makes the parse throw a JsonException, which ReadJson reports as an
    /// error of that file. The same limit bounds the recursion of CheckDuplicateKeys.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,
    };

    public ContentLoader(ContentLibrary library, string root)
    {
        _library = library;
        _root = root;
    }

    /// <summary>A type named in the content, noting where it came from.</summary>
    public Type? Resolve(string name, Type baseType, out string? problem)
    {
        var type = TypeResolver.Resolve(name, baseType, out problem);
        if (type is not null) _typeAssemblies.Add(type.Assembly);
        return type;
    }

    /// <summary>
    /// May return a template that is still marked broken or has no plan yet, since names are
    /// declared before bodies are parsed.
    /// </summary>
    public Template? FindTemplate(string path) => _templates.GetValueOrDefault(path);
    public DataAsset? FindAsset(string name) => _assets.TryGetValue(name, out var a) ? a.asset : null;
    /// <summary>An asset file of that name exists but could not be read; its own error says why.</summary>
    public bool IsBrokenAsset(string name) => _brokenAssetNames.Contains(name);

    public void Load()
    {
        if (!Directory.Exists(_root)) { Errors.Add(new ContentError(".", "", $"content folder '{_root}' does not exist")); return; }

        var templateDocs = ReadAll("templates", recursive: true);
        var assetDocs = ReadAll("assets", recursive: true);
        var sceneDocs = ReadAll("scenes", recursive: false);

        // Names first, so files may refer to each other in any order.
        foreach (var (file, _) in templateDocs)
        {
            // The key is the path without folder and extension: "templates/units/guard.json"
            // becomes "units/guard".
            var path = file["templates/".Length..^".json".Length];
            // A template starts out broken and is cleared near the end of Load, so one whose file
            // did not parse stays marked without further work.
            _templates[path] = new Template(_library, path, file) { Broken = true };
        }
        var assetBodies = new List<(DataAsset asset, string file, JsonElement body)>();
        foreach (var (file, doc) in assetDocs)
        {
            // Remembering the name lets IsBrokenAsset tell a reference to an unreadable asset from
            // a reference to one that does not exist.
            if (doc is null || !DeclareAsset(file, doc.RootElement, assetBodies))
                _brokenAssetNames.Add(System.IO.Path.GetFileNameWithoutExtension(file));
        }

        var templateFiles = new Dictionary<Template, ContentParser>();
        foreach (var (file, doc) in templateDocs)
        {
            if (doc is null) continue;
            var template = _templates[file["templates/".Length..^".json".Length]];
            var parser = NewParser(file, objectsAllowed: true);
            template.Plan = parser.ParseObject(doc.RootElement, "");
            templateFiles[template] = parser;
        }

        var assetFields = new List<(DataAsset asset, List<FieldPlan> fields)>();
        foreach (var (asset, file, body) in assetBodies)
        {
            var parser = NewParser(file, objectsAllowed: false);
            // The "type" key was already used by DeclareAsset to pick the class, so it is not
            // treated as a field.
            assetFields.Add((asset, parser.ParseFields(body, asset.GetType(), "", skip: "type")));
        }

        var scenes = new Dictionary<string, List<ObjectPlan>>(StringComparer.Ordinal);
        foreach (var (file, doc) in sceneDocs)
        {
            if (doc is null) continue;
            var parser = NewParser(file, objectsAllowed: true);
            var plans = ParseScene(parser, doc.RootElement);
            // The bare file name is the scene's name. It is unique because the scenes folder is
            // read without its subfolders.
            if (plans is not null) scenes[System.IO.Path.GetFileNameWithoutExtension(file)] = plans;
        }

        // These checks need the complete set of plans, so they must stay after the three parsing
        // loops above.
        foreach (var p in _parsers) p.CheckRefs();
        var cyclic = CheckTemplateCycles();
        foreach (var (file, path, template, component) in RootChecks)
            if (template.Plan is not null && !template.RootHas(component))
                Errors.Add(new ContentError(file, path, $"template '{template.Path}' has no {component.Name} on its root"));
        // A template becomes usable when its own parser found no errors, it has a plan and it is
        // not part of a cycle.
        foreach (var (t, parser) in templateFiles)
            if (parser.ErrorCount == 0 && t.Plan is not null && !cyclic.Contains(t)) t.Broken = false;

        // Read after the scenes because the startup scene is looked up among them.
        var manifest = ReadManifest(scenes);

        // Built only from clean content: half-filled assets would fail later in harder-to-read ways.
        if (Errors.Count == 0)
        {
            // The asset instances have existed since DeclareAsset; only their fields are filled
            // here. Build gets null because asset files are parsed with objects disallowed, so
            // there is no object build to refer to.
            foreach (var (asset, fields) in assetFields)
                foreach (var f in fields) f.Field.SetValue(asset, f.Value.Build(null));
        }

        // Runs with errors present too, so the library can report them. The sort by file is
        // stable, which keeps the errors of one file in the order they were found.
        _library.Install(
            _templates.Values.OrderBy(t => t.Path, StringComparer.Ordinal).ToList(),
            _assets.ToDictionary(kv => kv.Key, kv => kv.Value.asset, StringComparer.Ordinal),
            scenes,
            manifest,
            Errors.OrderBy(e => e.File, StringComparer.Ordinal).ToList());
    }

    /// <summary>
    /// Create parsers through this method: one that is not in _parsers would miss the CheckRefs
    /// pass.
    /// </summary>
    private ContentParser NewParser(string file, bool objectsAllowed)
    {
        var p = new ContentParser(this, file, objectsAllowed);
        _parsers.Add(p);
        return p;
    }

    /// <summary>Every file of the folder, with its document or null when it does not parse (already reported).</summary>
    private List<(string file, JsonDocument? doc)> ReadAll(string folder, bool recursive)
    {
        var result = new List<(string, JsonDocument?)>();
        var dir = System.IO.Path.Combine(_root, folder);
        // A missing folder counts as an empty one, so content without assets, for instance, is no
        // error.
        if (!Directory.Exists(dir)) return result;
        var found = new List<string>();
        Walk(dir, recursive, found, new HashSet<string>(StringComparer.Ordinal) { System.IO.Path.GetFullPath(dir) });
        // Forward slashes make names the same on every platform, and Load relies on them when it
        // cuts off the "templates/" prefix. The ordinal sort fixes the order in which files are
        // declared and parsed.
        var files = found.Select(f => System.IO.Path.GetRelativePath(_root, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            result.Add((file, ReadJson(file)));
        }
        return result;
    }

    /// <summary>Collects the JSON files of a folder. A symbolic link is followed only while it stays inside the content
    /// folder; one that leaves it, loops or leads to nothing is a content error.</summary>
    private void Walk(string dir, bool recursive, List<string> into, HashSet<string> seen)
    {
        // The closing separator makes the prefix test compare whole folder names: without it,
        // "/data/content-old" would pass as being inside "/data/content".
        var fullRoot = System.IO.Path.GetFullPath(_root).TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar;
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(entry);
            // The resolved path serves the containment and loop tests, while entry keeps the path
            // as seen through the link.
            string real = entry;
            bool isDir;
            if (info.LinkTarget is not null)
            {
                var rel = System.IO.Path.GetRelativePath(_root, entry).Replace('\\', '/');
                FileSystemInfo? target;
                try { target = info.ResolveLinkTarget(returnFinalTarget: true); }
                catch (IOException) { Errors.Add(new ContentError(rel, "", "the symbolic link loops")); continue; }
                // The target comes back as a FileInfo, whose Exists is false for a folder, so
                // folders need the second test.
                if (target is null || !target.Exists && !Directory.Exists(target.FullName))
                {
                    Errors.Add(new ContentError(rel, "", $"the symbolic link leads to nothing ('{info.LinkTarget}')"));
                    continue;
                }
                real = System.IO.Path.GetFullPath(target.FullName).TrimEnd(System.IO.Path.DirectorySeparatorChar);
                if (!(real + System.IO.Path.DirectorySeparatorChar).StartsWith(fullRoot, StringComparison.Ordinal))
                {
                    Errors.Add(new ContentError(rel, "", $"the symbolic link leads outside the content folder ('{info.LinkTarget}')"));
                    continue;
                }
                // With dir "/c/templates/a" and a link to "/c/templates", the test below finds
                // that "/c/templates/a/" starts with "/c/templates/" and reports a loop.
                isDir = Directory.Exists(real);
                // A folder link to the folder it sits in, or above it, would contain itself.
                if (isDir && (System.IO.Path.GetFullPath(dir).TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar)
                        .StartsWith(real + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    Errors.Add(new ContentError(rel, "", "the symbolic link loops"));
                    continue;
                }
            }
            else isDir = Directory.Exists(entry);
            // For a file, the extension test looks at the entry's own name, so a link must itself
            // end in ".json" whatever its target is called.
            if (isDir)
            {
                // A folder reached twice (a link back up the tree) would be walked for ever.
                if (!recursive || !seen.Add(System.IO.Path.GetFullPath(real))) continue;
                // Walks the link path rather than the resolved one, so files below are named after
                // the place where the link sits.
                Walk(entry, recursive, into, seen);
            }
            else if (entry.EndsWith(".json", StringComparison.Ordinal)) into.Add(entry);
        }
    }

    private JsonDocument? ReadJson(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(System.IO.Path.Combine(_root, file));
            var doc = JsonDocument.Parse(bytes, JsonOptions);
            // Duplicate keys add errors but the document is still returned, so the rest of the
            // file is checked in the same load.
            CheckDuplicateKeys(file, doc.RootElement, "");
            return doc;
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? $"line {l + 1}" : "";
            var msg = e.Message;
            // The library appends the position to its message; it is cut off because the error's
            // path already gives the line.
            var cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut].TrimEnd();
            Errors.Add(new ContentError(file, line, $"JSON syntax error: {msg}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Errors.Add(new ContentError(file, "", $"cannot read the file: {e.Message}"));
        }
        return null;
    }

    // JSON lets a key repeat and keeps the last; in content that is always a slip, so say where.
    private void CheckDuplicateKeys(string file, JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                // Paths grow as the walk descends: "objects", then "objects[0]", then
                // "objects[0].name".
                var sub = path.Length == 0 ? p.Name : path + "." + p.Name;
                if (!seen.Add(p.Name)) Errors.Add(new ContentError(file, sub, $"duplicate key '{p.Name}'"));
                CheckDuplicateKeys(file, p.Value, sub);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var x in e.EnumerateArray()) CheckDuplicateKeys(file, x, $"{path}[{i++}]");
        }
    }

    /// <summary>
    /// Creates the asset with its fields still unset and queues its body for parsing. The result
    /// says whether the name can be referred to; on false, Load records the name as broken.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The published game keeps its own assemblies whole: asset classes keep their constructors.")]
    private bool DeclareAsset(string file, JsonElement e, List<(DataAsset, string, JsonElement)> bodies)
    {
        if (e.ValueKind != JsonValueKind.Object) { Errors.Add(new ContentError(file, "", "expected an object with a \"type\"")); return false; }
        if (!e.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String)
        {
            Errors.Add(new ContentError(file, "type", "missing asset \"type\""));
            return false;
        }
        var typeName = tv.GetString()!;
        var type = Resolve(typeName, typeof(DataAsset), out var problem);
        // Resolve leaves a problem text only when it finds no type, so an abstract type needs its
        // own message.
        if (type is null || type.IsAbstract)
        {
            Errors.Add(new ContentError(file, "type", type is not null ? $"asset type '{typeName}' is abstract"
                : problem == "not found" ? $"unknown asset type '{typeName}'" : $"asset type '{typeName}' is {problem}"));
            return false;
        }
        var name = System.IO.Path.GetFileNameWithoutExtension(file);
        // Names ignore folders, so "assets/a/sword.json" and "assets/b/sword.json" collide. The
        // first in ordinal order keeps the name, and the body of the second is not queued.
        if (_assets.TryGetValue(name, out var other))
        {
            Errors.Add(new ContentError(file, "", $"duplicate asset name '{name}' (also {other.file})"));
            return true; // the name exists: references to it are fine
        }
        DataAsset asset;
        // An exception thrown inside the constructor arrives wrapped in a
        // TargetInvocationException, which is why the inner message is preferred below.
        try { asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException)
        {
            Errors.Add(new ContentError(file, "type", $"asset type '{typeName}' cannot be created: {ex.InnerException?.Message ?? ex.Message}"));
            return false;
        }
        asset.Name = name;
        _assets[name] = (asset, file);
        bodies.Add((asset, file, e));
        return true;
    }

    /// <summary>
    /// Returns null when the file lacks the shape of a scene, and Load then does not register it.
    /// An object that yields no plan is left out of the list.
    /// </summary>
    private List<ObjectPlan>? ParseScene(ContentParser parser, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("objects", out var objects))
        {
            parser.Error("", "expected { \"objects\": [ ... ] }");
            return null;
        }
        foreach (var p in e.EnumerateObject())
            if (p.Name != "objects") parser.Error(p.Name, $"unknown key '{p.Name}' of a scene");
        if (objects.ValueKind != JsonValueKind.Array) { parser.Error("objects", "expected an array of objects"); return null; }
        var plans = new List<ObjectPlan>();
        int i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            // The index advances for failed objects too, so paths in errors match positions in the
            // file.
            var plan = parser.ParseObject(o, $"objects[{i++}]");
            if (plan is not null) plans.Add(plan);
        }
        return plans;
    }

    /// <summary>
    /// Searches depth first, with the stack holding the chain of templates being visited. If A
    /// holds B and B holds A, visiting A, B and A again meets state 1, reports "A -&gt; B -&gt; A"
    /// and marks both.
    /// </summary>
    private HashSet<Template> CheckTemplateCycles()
    {
        var cyclic = new HashSet<Template>();
        var state = new Dictionary<Template, int>(); // 1 visiting, 2 done
        var stack = new List<Template>();
        foreach (var t in _templates.Values.OrderBy(t => t.Path, StringComparer.Ordinal)) Visit(t);
        return cyclic;

        void Visit(Template t)
        {
            if (state.TryGetValue(t, out var s))
            {
                if (s == 1)
                {
                    var cycle = stack.Skip(stack.IndexOf(t)).Select(x => x.Path).Append(t.Path);
                    Errors.Add(new ContentError(t.File, "", $"template contains itself ({string.Join(" -> ", cycle)})"));
                    // Marking starts at the repeated template, so one that merely leads into the
                    // cycle is not marked by it.
                    foreach (var x in stack.Skip(stack.IndexOf(t))) cyclic.Add(x);
                }
                return;
            }
            state[t] = 1;
            stack.Add(t);
            if (t.Plan is not null)
                foreach (var o in t.Plan.SelfAndDescendants())
                    if (o.Template is { } inner) Visit(inner);
            stack.RemoveAt(stack.Count - 1);
            // A finished template returns early when met again, so one used in many places is
            // expanded once.
            state[t] = 2;
        }
    }

    private ContentManifest ReadManifest(Dictionary<string, List<ObjectPlan>> scenes)
    {
        const string file = "content.json";
        // On failure the caller still gets this object with its defaults; the problem is in
        // Errors.
        var manifest = new ContentManifest();
        if (!File.Exists(System.IO.Path.Combine(_root, file))) { Errors.Add(new ContentError(file, "", "file not found")); return manifest; }
        using var doc = ReadJson(file);
        if (doc is null) return manifest;
        var e = doc.RootElement;
        if (e.ValueKind != JsonValueKind.Object) { Errors.Add(new ContentError(file, "", "expected an object")); return manifest; }
        if (e.TryGetProperty("startupScene", out var s))
        {
            if (s.ValueKind != JsonValueKind.String) Errors.Add(new ContentError(file, "startupScene", "expected a string"));
            else
            {
                manifest.StartupScene = s.GetString()!;
                // A scene file with an error of its own may be absent from scenes, so "no scene"
                // is added only when nothing has been reported for that file.
                if (!scenes.ContainsKey(manifest.StartupScene) && !Errors.Any(x => x.File == $"scenes/{manifest.StartupScene}.json"))
                    Errors.Add(new ContentError(file, "startupScene", $"no scene '{manifest.StartupScene}'"));
            }
        }
        else Errors.Add(new ContentError(file, "startupScene", "missing"));
        return manifest;
    }
}
