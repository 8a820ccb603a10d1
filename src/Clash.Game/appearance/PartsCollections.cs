using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Game.Appearance;

/// <summary>
/// The part builder's catalogue. On creation it files every part template by the beginning of its name into one of
/// twelve categories, keyed by the rest of the name, pairs shoulders with elbows and hips with knees by key, and
/// hands itself to the selection controller. It only holds templates and never instantiates one.
/// </summary>
public sealed class PartsCollections : Component
{
    // Name prefixes of the twelve categories; the builder scene gives them.
    public string headKey = "";
    public string hairKey = "";
    public string headAccesoriesKey = "";
    public string shoulderKey = "";
    public string elbowKey = "";
    public string weaponKey = "";
    public string shieldKey = "";
    public string chestKey = "";
    public string spineKey = "";
    public string lowerSpineKey = "";
    public string hipKey = "";
    public string kneeKey = "";
    /// <summary>Initialised with this catalogue once it is filled; may be unset.</summary>
    public PartSelectionController? selection;
    /// <summary>Parts listed by hand; they come before the content's templates, so they win a shared key.</summary>
    public List<Template?> allParts = new();

    // Each map keeps its entries in the order they were filed: the first entry is the earliest.
    private readonly OrderedDictionary<string, Template> _head = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, Template> _hair = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, Template> _headAccesories = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, Template> _shoulder = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, Template> _elbow = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, Template> _weapon = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, Template> _shield = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, Template> _chest = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, Template> _spine = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, Template> _lowerSpine = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, Template> _hip = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, Template> _knee = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, ArmPartSet> _arms = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, LegPartSet> _legs = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Template> headObjects => _head;
    public IReadOnlyDictionary<string, Template> hairObjects => _hair;
    public IReadOnlyDictionary<string, Template> headAccesoriesObjects => _headAccesories;
    public IReadOnlyDictionary<string, Template> shoulderObjects => _shoulder;
    public IReadOnlyDictionary<string, Template> elbowObjects => _elbow;
    public IReadOnlyDictionary<string, Template> weaponObjects => _weapon;
    public IReadOnlyDictionary<string, Template> shieldObjects => _shield;
    public IReadOnlyDictionary<string, Template> chestObjects => _chest;
    public IReadOnlyDictionary<string, Template> spineObjects => _spine;
    public IReadOnlyDictionary<string, Template> lowerSpineObjects => _lowerSpine;
    public IReadOnlyDictionary<string, Template> hipObjects => _hip;
    public IReadOnlyDictionary<string, Template> kneeObjects => _knee;
    public IReadOnlyDictionary<string, ArmPartSet> armParts => _arms;
    public IReadOnlyDictionary<string, LegPartSet> legParts => _legs;

    protected override void OnCreate()
    {
        WarnAboutPrefixes();
        // The content's templates come in ordinal order of path, so the same content always files the same way.
        var loaded = World.GetService<ContentLibrary>()?.AllTemplates ?? Array.Empty<Template>();
        var categories = Categories();
        foreach (var candidate in (allParts ?? []).Concat(loaded))
        {
            // Every prefix is tested, so a name that starts with several is filed in each of those categories.
            foreach (var (prefix, map, _) in categories) AddPartByPrefix(prefix, candidate, map);
        }
        BuildArmPartSets();
        BuildLegPartSets();
        if (selection.IsAlive()) selection!.Init(this);
    }

    public Template? GetHead(string key) => Get(_head, key);
    public Template? GetHair(string key) => Get(_hair, key);
    public Template? GetHeadAccesories(string key) => Get(_headAccesories, key);
    public Template? GetShoulder(string key) => Get(_shoulder, key);
    public Template? GetElbow(string key) => Get(_elbow, key);
    public Template? GetWeapon(string key) => Get(_weapon, key);
    public Template? GetShield(string key) => Get(_shield, key);
    public Template? GetChest(string key) => Get(_chest, key);
    public Template? GetSpine(string key) => Get(_spine, key);
    public Template? GetLowerSpine(string key) => Get(_lowerSpine, key);
    public Template? GetHip(string key) => Get(_hip, key);
    public Template? GetKnee(string key) => Get(_knee, key);
    public ArmPartSet? GetArmParts(string key) => Get(_arms, key);
    public LegPartSet? GetLegParts(string key) => Get(_legs, key);

    // The part under the key, else the category's first part: none only for an empty category.
    private static T? Get<T>(OrderedDictionary<string, T> map, string? key) where T : class =>
        key is not null && map.TryGetValue(key, out var part) ? part : GetFirstPart(map);

    private static T? GetFirstPart<T>(OrderedDictionary<string, T> map) where T : class =>
        map.Count == 0 ? null : map.GetAt(0).Value;

    private static void AddPartByPrefix(string prefix, Template? candidate, OrderedDictionary<string, Template> map)
    {
        if (candidate is null || !candidate.Name.StartsWith(prefix, StringComparison.Ordinal)) return;
        // The first candidate with a key wins: a part listed by hand over a loaded one of the same name.
        map.TryAdd(candidate.Name[prefix.Length..], candidate);
    }

    private void BuildArmPartSets()
    {
        foreach (var (key, shoulder) in _shoulder)
        {
            if (_arms.ContainsKey(key)) continue;
            _arms.Add(key, new ArmPartSet { shoulder = shoulder, elbow = _elbow.TryGetValue(key, out var e) ? e : GetFirstPart(_elbow) });
        }
    }

    private void BuildLegPartSets()
    {
        foreach (var (key, hip) in _hip)
        {
            if (_legs.ContainsKey(key)) continue;
            _legs.Add(key, new LegPartSet { hip = hip, knee = _knee.TryGetValue(key, out var k) ? k : GetFirstPart(_knee) });
        }
    }

    // The twelve categories in the fixed order names are tested in.
    private (string prefix, OrderedDictionary<string, Template> map, string what)[] Categories() =>
    [
        (headKey ?? "", _head, "head"), (hairKey ?? "", _hair, "hair"), (headAccesoriesKey ?? "", _headAccesories, "head accessory"),
        (shoulderKey ?? "", _shoulder, "shoulder"), (elbowKey ?? "", _elbow, "elbow"), (weaponKey ?? "", _weapon, "weapon"),
        (shieldKey ?? "", _shield, "shield"), (chestKey ?? "", _chest, "chest"), (spineKey ?? "", _spine, "spine"),
        (lowerSpineKey ?? "", _lowerSpine, "lower spine"), (hipKey ?? "", _hip, "hip"), (kneeKey ?? "", _knee, "knee"),
    ];

    // Filing still follows the names as they are; these prefixes make it file templates that are no parts, or
    // one part in two categories, which the builder's designer should hear about.
    private void WarnAboutPrefixes()
    {
        var categories = Categories();
        foreach (var (prefix, _, what) in categories)
            if (prefix.Length == 0)
                Log.Warning($"Part catalogue '{Name}': the {what} prefix is empty, so every template is filed as a {what} part");
        for (int i = 0; i < categories.Length; i++)
            for (int j = 0; j < categories.Length; j++)
            {
                var (a, _, whatA) = categories[i];
                var (b, _, whatB) = categories[j];
                if (i == j || a.Length == 0 || b.Length == 0 || !b.StartsWith(a, StringComparison.Ordinal)) continue;
                if (a.Length == b.Length && j < i) continue; // the same prefix twice is told once
                Log.Warning(a.Length == b.Length
                    ? $"Part catalogue '{Name}': the {whatA} and {whatB} prefixes are both '{a}', so each such part is filed in both"
                    : $"Part catalogue '{Name}': the {whatA} prefix '{a}' begins the {whatB} prefix '{b}', so each {whatB} part is also filed as a {whatA} part");
            }
    }
}
