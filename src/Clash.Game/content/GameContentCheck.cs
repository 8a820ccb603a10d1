/*
 * Validates loaded content and appends what it finds to the caller's error collection instead of
 * throwing, so one run can report many problems. Check is the entry point: it sends template
 * prototypes through Walk, which recurses down the object tree and picks tests by component type,
 * and sends weapon assets through CheckWeapon. The catalogue helpers are shared between component
 * types and take the key as a function. No state is kept between calls; the file name and field
 * path are passed down as arguments.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Network;
using Clash.Game.Gameplay;
using Clash.Game.Store;

namespace Clash.Game.Content;

/// <summary>
/// Checks of the game's content that the generic loader cannot make: catalogue entries left unset or repeated,
/// unusable attack moves, currencies without an id. The content load runs it after a clean load of content that
/// uses the game's types; each problem names its file and field.
/// </summary>
public sealed class GameContentCheck : IContentCheck
{
    public void Check(ContentLibrary library, ICollection<ContentError> errors)
    {
        foreach (var template in library.AllTemplates)
            Walk(template.Prototype, "", template.File, errors);
        foreach (var weapon in library.GetAssets<WeaponData>())
            CheckWeapon(weapon, AssetFile(library, weapon), errors);
    }

    /// <summary>
    /// The path grows with the recursion so that an error points at the exact spot: the root starts
    /// with "", and the second component of its first child gives "children[0].components[1].".
    /// </summary>
    private static void Walk(SceneObject o, string path, string file, ICollection<ContentError> errors)
    {
        // Objects of an inner template are checked with that template's own file.
        if (o.Origin is not null && o.Origin != file) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var at = $"{path}components[{i}].";
            switch (components[i])
            {
                case GameInstance gi:
                    CheckCatalogue(gi.gameRules, r => r.Name, file, at + nameof(gi.gameRules), errors);
                    CheckCatalogue(gi.characters, c => c.GetId(), file, at + nameof(gi.characters), errors);
                    CheckCatalogue(gi.heads, h => h.GetId(), file, at + nameof(gi.heads), errors);
                    CheckCatalogue(gi.weapons, w => w.GetId(), file, at + nameof(gi.weapons), errors);
                    // An empty list passes CheckCatalogue without an error, so this separate test
                    // is what reports it.
                    RequireUnlocked(gi.characters, file, at + nameof(gi.characters), errors);
                    RequireUnlocked(gi.heads, file, at + nameof(gi.heads), errors);
                    RequireUnlocked(gi.weapons, file, at + nameof(gi.weapons), errors);
                    // Bots are tested only for unset entries; the same bot may be listed more than
                    // once.
                    for (int b = 0; b < gi.bots.Length; b++)
                        if (gi.bots[b] is null) errors.Add(new ContentError(file, $"{at}bots[{b}]", "entry is not set"));
                    break;
                case GameplayManager gm:
                    CheckCatalogue(gm.availableAttributes, a => a.Name, file, at + nameof(gm.availableAttributes), errors);
                    break;
                // The guard is part of the match, so the case is taken only when the key text is
                // rejected.
                case AesVarnholdMonetizationSave aes when !AesEncryption.IsValidKey(aes.salt):
                    errors.Add(new ContentError(file, at + nameof(aes.salt), "the key text must be 16, 24 or 32 bytes long in UTF-8"));
                    break;
                case MonetizationManager mm:
                    // The copy keeps the list's order, so the reported indexes also fit the list.
                    // CheckCatalogue passes over empty ids, which the loop below reports; unset
                    // entries are reported by CheckCatalogue and skipped by the loop.
                    CheckCatalogue(mm.currencies.ToArray(), c => c.id, file, at + nameof(mm.currencies), errors);
                    for (int c = 0; c < mm.currencies.Count; c++)
                        if (mm.currencies[c] is { } setting && string.IsNullOrEmpty(setting.id))
                            errors.Add(new ContentError(file, $"{at}currencies[{c}].id", "a currency needs an id"));
                    break;
            }
        }
        var children = o.Transform.Children;
        for (int c = 0; c < children.Count; c++)
            Walk(children[c].SceneObject, $"{path}children[{c}].", file, errors);
    }

    /// <summary>
    /// Only the first index of a key is stored, so the keys A, B, A, A give errors at [2] and [3]
    /// that both refer to [0]. Keys are compared ordinally, so "Axe" and "axe" are different
    /// entries. A null array adds no error, and an entry with an empty key is left out of the
    /// comparison.
    /// </summary>
    private static void CheckCatalogue<T>(T?[]? entries, Func<T, string> key, string file, string field, ICollection<ContentError> errors) where T : class
    {
        if (entries is null) return;
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e is null) { errors.Add(new ContentError(file, $"{field}[{i}]", "entry is not set")); continue; }
            var k = key(e);
            if (string.IsNullOrEmpty(k)) continue;
            if (seen.TryGetValue(k, out var first))
                errors.Add(new ContentError(file, $"{field}[{i}]", $"'{k}' is already listed at [{first}]"));
            else seen[k] = i;
        }
    }

    // A joining player takes each selection from the available lists, so each needs an item without a lock.
    private static void RequireUnlocked<T>(T?[]? entries, string file, string field, ICollection<ContentError> errors) where T : ItemData
    {
        // The pattern does not match null, so a list of unset entries fails here as well as in
        // CheckCatalogue.
        if (entries is null || entries.Length == 0 || !entries.Any(e => e is { isLock: false }))
            errors.Add(new ContentError(file, field, "needs at least one item that is not locked"));
    }

    private static void CheckWeapon(WeaponData weapon, string file, ICollection<ContentError> errors)
    {
        if (weapon.attackAnimations.Count == 0)
            errors.Add(new ContentError(file, nameof(weapon.attackAnimations), "a weapon needs at least one attack move"));
        for (int i = 0; i < weapon.attackAnimations.Count; i++)
        {
            var move = weapon.attackAnimations[i];
            // The negated comparison also catches NaN, which "speed <= 0" would let through, and
            // the finite test catches infinity. The chain adds at most one error per move, so a
            // bad speed hides a negative duration until the speed is corrected.
            if (move is null) errors.Add(new ContentError(file, $"attackAnimations[{i}]", "entry is not set"));
            else if (!(move.speed > 0f) || !float.IsFinite(move.speed))
                errors.Add(new ContentError(file, $"attackAnimations[{i}].speed", "must be greater than 0"));
            else if (move.animationDuration < 0f || move.launchDuration < 0f)
                errors.Add(new ContentError(file, $"attackAnimations[{i}]", "durations must not be negative"));
        }
    }

    private static string AssetFile(ContentLibrary library, DataAsset asset)
    {
        // The file is searched for by asset name in all subfolders. The existence test comes first
        // because GetFiles throws on a missing directory.
        var assets = Path.Combine(library.Root, "assets");
        var found = Directory.Exists(assets)
            ? Directory.GetFiles(assets, asset.Name + ".json", SearchOption.AllDirectories).FirstOrDefault()
            : null;
        // Without a match the error still gets a plausible path built from the name. Backslashes
        // are replaced so that reported paths look the same on every platform.
        return found is null ? $"assets/{asset.Name}.json" : Path.GetRelativePath(library.Root, found).Replace('\\', '/');
    }
}
