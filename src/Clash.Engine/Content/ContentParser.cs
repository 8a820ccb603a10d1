/*
 * Walks a JsonElement tree and builds plan objects that hold values, references and nested
 * objects, without creating scene objects itself. ParseObject handles an object and its children,
 * ParseComponent and ParseRecord match keys to fields through ParseFields, and ParseValue picks
 * the conversion from the field's type, recursing for containers. A failed step records an error
 * and usually returns null, so the walk goes on and one pass can collect many errors. Ids and
 * pending references gather in shared state during the walk, so CheckRefs must run after the whole
 * tree has been parsed. Types, templates and assets are looked up through the loader, which also
 * holds the error list.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Clash.Engine.Audio;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.Content;

/// <summary>Turns the JSON of one content file into plans, reporting every problem with the file and field path.</summary>
internal sealed class ContentParser
{
    /// <summary>
    /// Supplies type, template and asset lookups, and receives the errors and the template root
    /// checks recorded here.
    /// </summary>
    private readonly ContentLoader _loader;
    public readonly string File;
    /// <summary>
    /// When false, ParseObjectRef rejects every "ref" value, because a data asset has no scene
    /// objects to point at.
    /// </summary>
    private readonly bool _objectsAllowed;
    /// <summary>
    /// Filled by ParseObject and read by CheckRefs. Ids are case-sensitive and the first object to
    /// claim one keeps it; a later duplicate is reported and not stored.
    /// </summary>
    public readonly Dictionary<string, (ObjectPlan plan, string path)> Ids = new(StringComparer.Ordinal);
    /// <summary>
    /// References wait here with their field path, so that CheckRefs can still name the right place
    /// once the walk is over.
    /// </summary>
    private readonly List<(RefPlan plan, string path)> _refs = new();
    /// <summary>
    /// Counts what went through this parser's Error, whereas the loader's list is not tied to one
    /// parser.
    /// </summary>
    public int ErrorCount;

    public ContentParser(ContentLoader loader, string file, bool objectsAllowed)
    {
        _loader = loader;
        File = file;
        _objectsAllowed = objectsAllowed;
    }

    /// <summary>
    /// Records the problem without throwing, so the caller must itself skip the bad value or return
    /// null.
    /// </summary>
    public void Error(string path, string message)
    {
        ErrorCount++;
        _loader.Errors.Add(new ContentError(File, path, message));
    }

    /// <summary>
    /// The root has an empty path, so its key "name" stays "name" and not ".name"; under
    /// "children[0]" it becomes "children[0].name".
    /// </summary>
    private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    // ---- objects ----

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template" };

    /// <summary>
    /// Returns null only when the JSON is not an object. Other problems still give a plan with the
    /// bad parts left at their defaults, so a non-null result does not mean the object was free of
    /// errors.
    /// </summary>
    public ObjectPlan? ParseObject(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(path, "expected an object"); return null; }
        var plan = new ObjectPlan { File = File, Path = path };
        // Unknown keys are reported but do not stop the parse. The match is case-sensitive, so
        // "Name" is unknown.
        foreach (var p in e.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) Error(Join(path, p.Name), $"unknown key '{p.Name}' of an object");

        if (e.TryGetProperty("name", out var v)) plan.Name = ReadString(v, Join(path, "name"));
        if (e.TryGetProperty("tag", out v)) plan.Tag = ReadString(v, Join(path, "tag"));
        if (e.TryGetProperty("layer", out v))
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number; it
            // returns false for 1.5, which then gets the same error as 32.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var layer) && layer is >= 0 and <= 31) plan.Layer = layer;
            else Error(Join(path, "layer"), "expected a whole number from 0 to 31");
        }
        if (e.TryGetProperty("active", out v))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) plan.Active = v.GetBoolean();
            else Error(Join(path, "active"), "expected true or false");
        }
        // On failure ParseValue has already reported the error and returned null, so the plan
        // keeps its default. The cast cannot meet a null: Vector3 is a value type, for which JSON
        // null is an error.
        if (e.TryGetProperty("position", out v) && ParseValue(v, typeof(Vector3), Join(path, "position")) is ConstPlan pos) plan.Position = (Vector3)pos.Value!;
        if (e.TryGetProperty("rotation", out v) && ParseValue(v, typeof(Quaternion), Join(path, "rotation")) is ConstPlan rot) plan.Rotation = (Quaternion)rot.Value!;
        if (e.TryGetProperty("scale", out v) && ParseValue(v, typeof(Vector3), Join(path, "scale")) is ConstPlan scale)
        {
            // Judged after conversion to float, so a tiny positive number such as 1e-50 has
            // already become 0 and is rejected too.
            var sc = (Vector3)scale.Value!;
            // A flat or mirrored object has no volume and turns its collider and drawing inside out.
            if (!(sc.X > 0f && sc.Y > 0f && sc.Z > 0f)) Error(Join(path, "scale"), string.Create(System.Globalization.CultureInfo.InvariantCulture, $"every part of a scale must be above 0, not [{sc.X}, {sc.Y}, {sc.Z}]"));
            else plan.Scale = sc;
        }

        if (e.TryGetProperty("id", out v))
        {
            var id = ReadString(v, Join(path, "id"));
            if (id is { Length: 0 }) Error(Join(path, "id"), "an id must not be empty");
            else if (id is not null)
            {
                // A duplicate leaves this plan's Id unset, and references to the id keep resolving
                // to the first object that claimed it.
                if (Ids.TryGetValue(id, out var other)) Error(Join(path, "id"), $"duplicate id '{id}' (also at {Show(other.path)})");
                else { Ids[id] = (plan, path); plan.Id = id; }
            }
        }

        // Handled after name, transform and id, so an object made from a template can still set
        // those and be the target of a reference.
        if (e.TryGetProperty("template", out v))
        {
            // The two forms exclude each other. After this error the components and children are
            // not parsed, so mistakes inside them stay unreported until the conflict is gone.
            if (e.TryGetProperty("components", out _) || e.TryGetProperty("children", out _))
                Error(Join(path, "template"), "an object made from a template cannot also list components or children");
            var tpath = ReadString(v, Join(path, "template"));
            if (tpath is not null)
            {
                plan.Template = _loader.FindTemplate(tpath);
                if (plan.Template is null) Error(Join(path, "template"), $"no template '{tpath}'");
            }
            return plan;
        }

        if (e.TryGetProperty("components", out v))
        {
            var cpath = Join(path, "components");
            if (v.ValueKind != JsonValueKind.Array) Error(cpath, "expected an array of components");
            else
            {
                int i = 0;
                foreach (var c in v.EnumerateArray())
                {
                    // The index advances even when a component fails, so the paths of later ones
                    // still match their positions in the JSON array.
                    var cp = ParseComponent(c, $"{cpath}[{i++}]");
                    if (cp is not null) plan.Components.Add(cp);
                }
            }
        }
        if (e.TryGetProperty("children", out v))
        {
            var chpath = Join(path, "children");
            if (v.ValueKind != JsonValueKind.Array) Error(chpath, "expected an array of objects");
            else
            {
                int i = 0;
                foreach (var c in v.EnumerateArray())
                {
                    // The same parser handles the nested objects, so ids must be unique across the
                    // whole tree and not just among siblings.
                    var child = ParseObject(c, $"{chpath}[{i++}]");
                    if (child is not null) plan.Children.Add(child);
                }
            }
        }
        return plan;
    }

    private static string Show(string path) => path.Length == 0 ? "the root" : path;

    /// <summary>
    /// Returns null when the class cannot be determined or created. Bad fields do not drop the
    /// component: they are reported and left out of its plan.
    /// </summary>
    private ComponentPlan? ParseComponent(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(path, "expected a component object with a \"type\""); return null; }
        if (!e.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String)
        {
            Error(Join(path, "type"), "missing component \"type\"");
            return null;
        }
        var name = tv.GetString()!;
        var type = _loader.Resolve(name, typeof(Component), out var problem);
        if (type is null)
        {
            // The loader's problem text is compared literally with "not found"; other texts are
            // inserted into the message as they are. Rewording it in the loader would change which
            // message appears.
            Error(Join(path, "type"), problem == "not found" ? $"unknown component type '{name}'" : $"component type '{name}' is {problem}");
            return null;
        }
        if (type.IsAbstract || type.IsGenericTypeDefinition || !HasDefaultConstructor(type))
        {
            Error(Join(path, "type"), $"component type '{name}' cannot be created (abstract or without a parameterless constructor)");
            return null;
        }
        var plan = new ComponentPlan { Type = type };
        // "type" names the class, so it is not looked up as a field.
        plan.Fields.AddRange(ParseFields(e, type, path, skip: "type"));
        return plan;
    }

    /// <summary>
    /// Value types pass because they can be created without a declared constructor. For classes a
    /// non-public parameterless constructor counts as well.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The published game keeps its own assemblies whole: content classes keep their constructors.")]
    private static bool HasDefaultConstructor(Type t) =>
        t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    /// <summary>Every key of <paramref name="e"/> except <paramref name="skip"/> sets the field of that name.</summary>
    public List<FieldPlan> ParseFields(JsonElement e, Type type, string path, string skip)
    {
        var fields = ContentFields.Of(type);
        var result = new List<FieldPlan>();
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == skip) continue;
            var fpath = Join(path, p.Name);
            if (!fields.TryGetValue(p.Name, out var f))
            {
                // This case-insensitive search only feeds the hint and does not accept the key:
                // for a field "speed", the key "Speed" is still an error but suggests "speed".
                var near = fields.Keys.FirstOrDefault(k => string.Equals(k, p.Name, StringComparison.OrdinalIgnoreCase));
                Error(fpath, near is null ? $"unknown field '{p.Name}' of {type.Name}" : $"unknown field '{p.Name}' of {type.Name} (did you mean '{near}'?)");
                continue;
            }
            // A null plan means the error is already recorded. The field is left out and the
            // remaining keys are still parsed, so several mistakes show up in one run.
            var v = ParseValue(p.Value, f.FieldType, fpath);
            if (v is not null) result.Add(new FieldPlan(f, v));
        }
        return result;
    }

    /// <summary>
    /// JSON null is an error here, unlike in ParseValue, where a string field accepts it. A null
    /// result therefore means that an error was reported.
    /// </summary>
    private string? ReadString(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Error(path, "expected a string");
        return null;
    }

    // ---- values ----

    public ValuePlan? ParseValue(JsonElement e, Type t, string path)
    {
        // A null return from this method means a reported failure, while a ConstPlan holding null
        // is a successful null. Nullable types are unwrapped first: for int?, JSON null gives the
        // latter and 5 is parsed again as a plain int.
        var under = Nullable.GetUnderlyingType(t);
        if (under is not null)
            return e.ValueKind == JsonValueKind.Null ? new ConstPlan(null) : ParseValue(e, under, path);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Settles null for every reference type at once, so the branches below deal only with
            // non-null JSON.
            if (!t.IsValueType) return new ConstPlan(null);
            Error(path, $"expected {Describe(t)}, not null");
            return null;
        }

        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return new ConstPlan(e.GetBoolean());
            return Fail(path, "expected true or false");
        }
        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? new ConstPlan(e.GetString()) : Fail(path, "expected a string");
        if (IsInteger(t)) return ParseInteger(e, t, path);
        if (t == typeof(float) || t == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number) return Fail(path, "expected a number");
            var d = e.GetDouble();
            // GetDouble can turn 1e400 into infinity, which the first test catches. 1e39 fits a
            // double but would become infinity as a float, so the second test rejects it for float
            // fields.
            if (!double.IsFinite(d) || (t == typeof(float) && Math.Abs(d) > float.MaxValue)) return Fail(path, $"number out of range for {Describe(t)}");
            // The cast to object keeps the float boxed as a float. Without it the conditional
            // would widen both branches to double and box the wrong type.
            return new ConstPlan(t == typeof(float) ? (object)(float)d : d);
        }
        if (t.IsEnum)
        {
            if (e.ValueKind != JsonValueKind.String) return Fail(path, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
            var s = e.GetString()!;
            // Names are checked before Enum.Parse, which would also accept numeric text such as
            // "3" or a comma-separated list.
            if (!Enum.GetNames(t).Contains(s, StringComparer.Ordinal)) return Fail(path, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
            return new ConstPlan(Enum.Parse(t, s));
        }
        if (t == typeof(Vector2)) return Numbers(e, 2, path) is { } n2 ? new ConstPlan(new Vector2(n2[0], n2[1])) : null;
        if (t == typeof(Vector3)) return Numbers(e, 3, path) is { } n3 ? new ConstPlan(new Vector3(n3[0], n3[1], n3[2])) : null;
        if (t == typeof(Vector4)) return Numbers(e, 4, path) is { } n4 ? new ConstPlan(new Vector4(n4[0], n4[1], n4[2], n4[3])) : null;
        // Content gives a rotation as three Euler angles in degrees; four raw quaternion
        // components are rejected by the length check.
        if (t == typeof(Quaternion))
            return Numbers(e, 3, path, "an array of 3 numbers (Euler degrees)") is { } q ? new ConstPlan(MathUtil.FromEuler(q[0], q[1], q[2])) : null;
        if (t == typeof(AudioClip))
        {
            if (e.ValueKind != JsonValueKind.String) return Fail(path, "expected a clip path such as \"audio/sword_swing\"");
            // A clip that fails to load is an error at this field, with the loader's own reason as
            // its text.
            return AudioClip.TryLoad(e.GetString()!, _loader.Root, out var clip, out var why) ? new ConstPlan(clip) : Fail(path, why);
        }
        if (t == typeof(Rect)) return Numbers(e, 4, path, "an array of 4 numbers [x, y, w, h]") is { } r ? new ConstPlan(new Rect(r[0], r[1], r[2], r[3])) : null;
        if (t == typeof(Color)) return ParseColor(e, path);

        if (t == typeof(Template)) return ParseTemplateRef(e, t, path);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(TemplateRef<>)) return ParseTemplateRef(e, t, path);
        if (typeof(DataAsset).IsAssignableFrom(t)) return ParseAssetRef(e, t, path);
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            // A component field accepts two forms: {"template": ...} leads to a prototype plan,
            // anything else must be a reference to an object in this file. SceneObject and
            // Transform fields take only the reference form.
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out _) && typeof(Component).IsAssignableFrom(t))
                return ParseTemplateRef(e, t, path);
            return ParseObjectRef(e, t, path);
        }

        if (t.IsArray && t.GetArrayRank() == 1)
        {
            // Items are parsed by the element type, so nested containers work by recursion. An
            // empty JSON array gives an empty plan, not null.
            var items = ParseItems(e, t.GetElementType()!, path);
            return items is null ? null : new ArrayPlan(t.GetElementType()!, items);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ParseItems(e, t.GetGenericArguments()[0], path);
            return items is null ? null : new ListPlan(t, items);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            // JSON object keys are strings and are not converted to another key type.
            if (args[0] != typeof(string)) return Fail(path, $"fields of type {Describe(t)} cannot be set from content (dictionary keys must be strings)");
            if (e.ValueKind != JsonValueKind.Object) return Fail(path, "expected an object");
            var entries = new List<(string, ValuePlan)>();
            bool ok = true;
            foreach (var p in e.EnumerateObject())
            {
                var v = ParseValue(p.Value, args[1], Join(path, p.Name));
                // One bad entry discards the whole dictionary, but the loop goes on so that the
                // other bad entries are reported as well.
                if (v is null) ok = false; else entries.Add((p.Name, v));
            }
            return ok ? new DictPlan(t, entries.ToArray()) : null;
        }
        // Tried last because it accepts nearly any class or struct outside the System namespaces,
        // so types with their own JSON form must be matched above it.
        if (IsRecordType(t)) return ParseRecord(e, t, path);
        return Fail(path, $"fields of type {Describe(t)} cannot be set from content");
    }

    /// <summary>
    /// Lets a caller report and give up in one expression; the result is always null.
    /// </summary>
    private ValuePlan? Fail(string path, string message) { Error(path, message); return null; }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Works in decimal, which holds the full long and ulong ranges exactly where a double would
    /// round. 3.0 is accepted as whole and 3.5 is not; 1e30 does not fit a decimal and is reported
    /// as out of range.
    /// </summary>
    private ValuePlan? ParseInteger(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) return Fail(path, "expected a whole number");
        if (!e.TryGetDecimal(out var d)) return Fail(path, $"number out of range for {Describe(t)}");
        if (d != decimal.Truncate(d)) return Fail(path, "expected a whole number");
        var (min, max) = IntegerRange(t);
        // For a byte field, 256 exceeds the maximum and the message shows the range 0..255. The
        // test must come before ChangeType, which throws on overflow.
        if (d < min || d > max) return Fail(path, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range for {Describe(t)} ({min}..{max})");
        return new ConstPlan(Convert.ChangeType(d, t, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The last branch serves sbyte as the fallback. A type added to IsInteger needs its own branch
    /// here, or it would be held to -128..127.
    /// </summary>
    private static (decimal min, decimal max) IntegerRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue) :
        t == typeof(long) ? (long.MinValue, long.MaxValue) :
        t == typeof(short) ? (short.MinValue, short.MaxValue) :
        t == typeof(byte) ? (byte.MinValue, byte.MaxValue) :
        t == typeof(uint) ? (uint.MinValue, uint.MaxValue) :
        t == typeof(ulong) ? (ulong.MinValue, ulong.MaxValue) :
        t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue) :
        (sbyte.MinValue, sbyte.MaxValue);

    /// <summary>
    /// Needs exactly n numbers and returns null after reporting otherwise. The optional text lets
    /// callers describe their format in the error.
    /// </summary>
    private float[]? Numbers(JsonElement e, int n, string path, string? expected = null)
    {
        expected ??= $"an array of {n} numbers";
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) { Error(path, "expected " + expected); return null; }
        var r = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) { Error(path, "expected " + expected); return null; }
            var d = x.GetDouble();
            // Checked before the cast, which would turn 1e39 into infinity. This error points at
            // the single element, while a wrong kind or length is reported on the whole array.
            if (Math.Abs(d) > float.MaxValue) { Error($"{path}[{i}]", "number out of range for a float"); return null; }
            r[i++] = (float)d;
        }
        return r;
    }

    private ValuePlan? ParseColor(JsonElement e, string path)
    {
        const string expected = "expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or an array of 3 or 4 numbers from 0 to 1";
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString()!, out var c) ? new ConstPlan(c) : Fail(path, expected);
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // Skips the 9 characters of "expected ", since Numbers puts that word in front again.
            var n = Numbers(e, e.GetArrayLength(), path, expected[9..]);
            if (n is null) return null;
            if (n.Any(x => x is < 0f or > 1f)) return Fail(path, expected);
            // Three numbers get 1 as the fourth value.
            return new ConstPlan(new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f));
        }
        return Fail(path, expected);
    }

    /// <summary>
    /// All or nothing: any bad item makes the result null, yet every item is still parsed so that
    /// its errors are reported under its own index.
    /// </summary>
    private ValuePlan[]? ParseItems(JsonElement e, Type element, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) { Error(path, "expected an array"); return null; }
        var items = new List<ValuePlan>();
        bool ok = true;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            var v = ParseValue(x, element, $"{path}[{i++}]");
            if (v is null) ok = false; else items.Add(v);
        }
        return ok ? items.ToArray() : null;
    }

    /// <summary>
    /// Interfaces and abstract classes pass here, because "$type" can still name a concrete class
    /// for them; ParseRecord rejects those left without one. Engine objects are excluded, as they
    /// are referenced and not written inline.
    /// </summary>
    private static bool IsRecordType(Type t) =>
        !t.IsPrimitive && !t.IsPointer && !t.IsByRef && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object) &&
        !typeof(EngineObject).IsAssignableFrom(t) && (t.IsClass || t.IsValueType || t.IsInterface) &&
        !(t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false);

    private ValuePlan? ParseRecord(JsonElement e, Type declared, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) return Fail(path, $"expected an object ({Describe(declared)})");
        // Without "$type" the declared type itself is created, so it must then be concrete.
        var type = declared;
        if (e.TryGetProperty("$type", out var tv))
        {
            if (tv.ValueKind != JsonValueKind.String) return Fail(Join(path, "$type"), "expected a class name");
            var name = tv.GetString()!;
            var found = _loader.Resolve(name, declared, out var problem);
            if (found is null)
                return Fail(Join(path, "$type"), problem == "not found" ? $"no class '{name}' deriving from {declared.Name}" : $"class '{name}' is {problem}");
            type = found;
        }
        if (type.IsAbstract || type.IsInterface)
            return Fail(path, $"{Describe(declared)} is abstract: give \"$type\" with a concrete class");
        // Needed although IsRecordType has screened the declared type: with an interface or a
        // plain base class as the declared type, "$type" could still name an engine object or a
        // data asset.
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type))
            return Fail(path, $"{type.Name} cannot be written inline");
        if (!HasDefaultConstructor(type)) return Fail(path, $"{type.Name} has no parameterless constructor");
        var fields = ParseFields(e, type, path, skip: "$type");
        return new RecordPlan(type, fields.ToArray());
    }

    /// <summary>
    /// Returns the string only if it belongs to the object's sole key. {"ref": "door"} gives
    /// "door", but {"ref": "door", "x": 1} and {"ref": 5} give null. The loop runs to the end
    /// because extra keys must be counted.
    /// </summary>
    private string? SingleKey(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        string? value = null;
        int n = 0;
        foreach (var p in e.EnumerateObject())
        {
            n++;
            if (p.Name == key && p.Value.ValueKind == JsonValueKind.String) value = p.Value.GetString();
        }
        return n == 1 ? value : null;
    }

    private ValuePlan? ParseObjectRef(JsonElement e, Type t, string path)
    {
        var id = SingleKey(e, "ref");
        if (id is null) return Fail(path, $"expected {{\"ref\": \"<id>\"}} (a reference to a {t.Name} in this file) or null");
        if (!_objectsAllowed) return Fail(path, "data assets cannot reference scene objects");
        // The target may come later in the file, so nothing is looked up yet; the id and the
        // wanted type are kept for CheckRefs.
        var plan = new RefPlan(id, t);
        _refs.Add((plan, path));
        return plan;
    }

    private ValuePlan? ParseAssetRef(JsonElement e, Type t, string path)
    {
        var name = SingleKey(e, "asset");
        if (name is null) return Fail(path, $"expected {{\"asset\": \"<AssetName>\"}} (a {t.Name}) or null");
        var asset = _loader.FindAsset(name);
        // A known but broken asset yields a successful null, so its failure does not add another
        // error at every field that refers to it.
        if (asset is null && _loader.IsBrokenAsset(name)) return new ConstPlan(null);
        if (asset is null) return Fail(path, $"no asset '{name}'");
        // The asset's actual class must fit the field; a derived class is accepted.
        if (!t.IsInstanceOfType(asset)) return Fail(path, $"asset '{name}' is a {asset.GetType().Name}, not a {t.Name}");
        return new ConstPlan(asset);
    }

    /// <summary>
    /// The field type decides the result: Template gets the template itself, TemplateRef&lt;&gt;
    /// gets a new instance wrapping it, and a component type gets a prototype plan.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The published game keeps its own assemblies whole: template references keep their constructors.")]
    private ValuePlan? ParseTemplateRef(JsonElement e, Type t, string path)
    {
        var tpath = SingleKey(e, "template");
        if (tpath is null) return Fail(path, "expected {\"template\": \"<path>\"} or null");
        var template = _loader.FindTemplate(tpath);
        if (template is null) return Fail(path, $"no template '{tpath}'");
        if (t == typeof(Template)) return new ConstPlan(template);
        // For a field of type TemplateRef<Door> this is Door, which differs from t; for a field of
        // type Door it is t itself. The comparison below relies on that difference.
        var component = t.IsGenericType && t.GetGenericTypeDefinition() == typeof(TemplateRef<>) ? t.GetGenericArguments()[0] : t;
        // Whether the template's root has this component is not tested here; the loader receives
        // the file and path along with the pair, so a later check can report it at this field.
        _loader.RootChecks.Add((File, path, template, component));
        if (component == t) return new PrototypeComponentPlan(template, t);
        return new ConstPlan(Activator.CreateInstance(t, template));
    }

    /// <summary>Checks the in-file references once the whole file is read (they may point forward).</summary>
    public void CheckRefs()
    {
        foreach (var (plan, path) in _refs)
        {
            if (!Ids.TryGetValue(plan.Id, out var target)) { Error(path, $"no object with id '{plan.Id}' in this file"); continue; }
            // These two targets need only the object to exist, so no component is searched for.
            if (plan.Target == typeof(SceneObject) || plan.Target == typeof(Transform)) continue;
            // ParseObject returns before reading components when a template is given, so that
            // plan's own list is empty and the types must come from the template's root.
            var types = target.plan.Template is { } tpl ? tpl.RootComponentTypes(new HashSet<Template>()) : target.plan.Components.Select(c => c.Type);
            // A reference to a base component type is satisfied by any derived component on the
            // object.
            if (!types.Any(plan.Target.IsAssignableFrom))
                Error(path, $"object '{plan.Id}' has no {plan.Target.Name} component");
        }
    }

    /// <summary>
    /// Names a type for error messages. A generic name is cut at the backtick and its arguments use
    /// their runtime names, so List&lt;int&gt; reads as "List&lt;Int32&gt;".
    /// </summary>
    public static string Describe(Type t)
    {
        if (t == typeof(int)) return "an int";
        if (t == typeof(float)) return "a float";
        if (t == typeof(double)) return "a double";
        if (t == typeof(long)) return "a long";
        if (t == typeof(bool)) return "a bool";
        if (t == typeof(string)) return "a string";
        if (t.IsGenericType) return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(a => a.Name)) + ">";
        return t.Name;
    }
}
