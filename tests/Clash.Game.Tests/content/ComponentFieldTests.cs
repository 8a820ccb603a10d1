/*
 * Keeps the components' settable fields and the shipped JSON in step, from both directions.
 * Reflection lists the fields content may set, and a walk over the shipped scenes and templates
 * collects the ones it does set. One test fails for a field that neither the JSON nor the table of
 * defaulted settings accounts for; the other fails for a table entry that matches no settable
 * field. Adding, renaming or removing a settable field can therefore mean editing the table as
 * well.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Network;

namespace Clash.Game.Tests.Content;

/// <summary>
/// Content may set every public instance field of a component (and the non-public ones marked [ContentField]),
/// and copies of an object copy them. So a game component's settable field is either set by some shipped scene or
/// template, or it is a setting a designer could set that the shipped content leaves at its default, listed
/// below. Whatever the component itself writes while it runs belongs in a private field or a property.
/// </summary>
public class ComponentFieldTests
{
    /// <summary>
    /// Keys are simple type names, and a field stands under the type that declares it, not under
    /// its subclasses: otherSettingId is listed for AudioComponent although AudioSourceSetter
    /// offers it too. An entry under the subclass would fail the second test.
    /// </summary>
    private static readonly Dictionary<string, string[]> DefaultedSettings = new()
    {
        ["CharacterGallery"] = ["facingYaw", "itemOffset"],
        ["AudioComponent"] = ["otherSettingId"],
        ["AudioManager"] = ["masterVolumeSetting", "bgmVolumeSetting", "sfxVolumeSetting", "ambientVolumeSetting", "otherVolumeSettings"],
        ["AudioSourceSetter"] = ["randomClips"],
        ["CameraMMO"] = ["target", "mouseButton", "distance", "minDistance", "maxDistance", "zoomSpeedMouse", "zoomSpeedTouch",
            "xMinAngle", "xMaxAngle", "offset", "viewBlockingLayers"],
        ["FollowCamera"] = ["target", "useTargetYRotation", "zoomByAspectRatio", "zoomByAspectRatioWidth", "zoomByAspectRatioHeight",
            "zoomByAspectRatioMin"],
        ["FollowCameraControls"] = ["targetCamera", "updateRotation", "updateZoom", "target", "targetOffset", "damping",
            "limitXRotation", "minXRotation", "maxXRotation", "limitYRotation", "minYRotation", "maxYRotation", "startXRotation",
            "startYRotation", "rotationSpeed", "limitZoomDistance", "minZoomDistance", "maxZoomDistance", "startZoomDistance", "zoomSpeed"],
        ["OverviewCamera"] = ["position", "lookAt"],
        ["MobileSwipeArea"] = ["useAxisX", "useAxisY", "xSensitivity", "ySensitivity"],
        ["MobileMovementJoystick"] = ["useAxisX", "useAxisY", "axisXName", "axisYName"],
        ["JoystickUI"] = ["_joystickFull"],
        ["ResponsiveCamera"] = ["targetWidth", "targetHeight"],
        ["DestroyAfterTime"] = ["TimerMax"],
        ["EffectEntity"] = ["spawnRelateToTransform"],
        ["EffectParticles"] = ["shape"],
        ["GameplayManager"] = ["maxLevel", "exp", "rewardExp", "killScore", "minHp", "minAttack", "minDefend", "minMoveSpeed",
            "maxSpreadDamages", "addingStatPoint", "minAttackVaryRate", "maxAttackVaryRate", "watchAdsRespawnAvailable",
            "respawnDuration", "invincibleDuration"],
        ["BaseNetworkGameManager"] = ["gameRule"],
        ["GameInstance"] = ["watchAdsRespawnPlacement"],
        ["AnalyticsIntegration"] = ["applicationKey"],
        ["MonetizationManager"] = ["rewardVideoPlacement"],
        ["LateEnableObject"] = ["_objectToEnable", "_time"],
        ["PreviewTurntable"] = ["dragDegreesPerPixel", "resumeDelay"],
        ["UIBase"] = ["root"],
        ["UIBlackFade"] = ["fadeInSpeed", "fadeOutSpeed"],
        ["UIEnterNetworkAddress"] = ["connectTimeout"],
        ["UIMainMenu"] = ["onlineConnectTimeout"],
        ["UIMessageDialog"] = ["textMessage"],
        ["UINetworkGameScoreEntry"] = ["normalTextColor", "localTextColor"],
        ["UIOpenOnClick"] = ["hide"],
        ["UIRandomAttribute"] = ["revealDuration", "uiGameplay", "iconTextures"],
        // No promoted apps ship with the game.
        ["MoreAppsButton"] = ["_buttonGO", "_image", "_sprites", "_urls", "button"],
        ["UIWatchAdsButton"] = ["adsPlacement"],
    };

    /// <summary>
    /// Abstract bases stay in, because fields are looked up on the type that declares them and a
    /// base's fields would otherwise go unchecked.
    /// </summary>
    private static readonly Type[] GameComponents =
        typeof(GameInstance).Assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t)).ToArray();

    /// <summary>
    /// DeclaredOnly yields a field once, at its declaring type. Readonly fields and
    /// compiler-generated ones, such as the backing fields of automatic properties, are left out,
    /// and a non-public field counts only when it carries the content attribute.
    /// </summary>
    private static IEnumerable<FieldInfo> SettableFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .Where(f => f.IsPublic || f.IsDefined(typeof(ContentFieldAttribute), true));

    /// <summary>(component type, field name) for every key a shipped scene or template gives a component.</summary>
    private static HashSet<(Type, string)> SetByContent()
    {
        // Game types come before engine types, so within each lookup step a game component wins
        // over an engine component of the same name.
        var types = GameComponents.Concat(typeof(Component).Assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t))).ToArray();
        // Tries the full name first, where a nested type may be written with a dot in place of the
        // plus sign, then the simple name of a top-level type, and last the simple name of a
        // nested one. The result is null when nothing matches.
        Type? Resolve(string name) =>
            types.FirstOrDefault(t => t.FullName == name || t.FullName?.Replace('+', '.') == name)
            ?? types.FirstOrDefault(t => t.Name == name && !t.IsNested) ?? types.FirstOrDefault(t => t.Name == name);
        var set = new HashSet<(Type, string)>();
        // One recursive walk serves both kinds of file: a scene's root leads to its objects
        // through "objects", while a template's root is itself an object with components and
        // children.
        void Walk(JsonElement o)
        {
            if (o.ValueKind != JsonValueKind.Object) return;
            if (o.TryGetProperty("components", out var components))
                foreach (var c in components.EnumerateArray())
                {
                    var type = Resolve(c.GetProperty("type").GetString()!);
                    // An unknown name stops the test here; skipping it would make its fields look
                    // unset and point the failure at the wrong place.
                    Assert.True(type is not null, $"content names an unknown component {c.GetProperty("type")}");
                    // Records the type the JSON names, which may be a subclass of the one
                    // declaring the field; the test below allows for that.
                    foreach (var p in c.EnumerateObject()) set.Add((type!, p.Name));
                }
            foreach (var list in new[] { "children", "objects" })
                if (o.TryGetProperty(list, out var items))
                    foreach (var item in items.EnumerateArray()) Walk(item);
        }
        // The parser rejects comments and trailing commas by default, so both have to be allowed
        // for content files that use them.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var root = ShippedContent.Root();
        foreach (var dir in new[] { "scenes", "templates" })
            foreach (var file in Directory.GetFiles(Path.Combine(root, dir), "*.json", SearchOption.AllDirectories))
            {
                // Only types and name strings are kept from the document, so the set stays valid
                // after the document is disposed.
                using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
                Walk(doc.RootElement);
            }
        return set;
    }

    [Fact]
    public void Every_settable_field_of_a_game_component_is_set_by_shipped_content_or_is_a_listed_setting()
    {
        var set = SetByContent();
        // Collects the full list before failing, so that one run names all the fields that need
        // attention.
        var unexplained = new List<string>();
        foreach (var type in GameComponents)
            foreach (var f in SettableFields(type))
            {
                if (DefaultedSettings.TryGetValue(type.Name, out var listed) && listed.Contains(f.Name)) continue;
                // A key given to a subclass counts for the base's field: otherSettingId set on an
                // AudioSourceSetter in a scene would cover AudioComponent.otherSettingId.
                if (set.Any(s => type.IsAssignableFrom(s.Item1) && s.Item2 == f.Name)) continue;
                unexplained.Add($"{type.Name}.{f.Name}");
            }
        Assert.True(unexplained.Count == 0,
            "Fields that content may set but no shipped content sets (make live state private or a property; " +
            "list a real setting here): " + string.Join(", ", unexplained));
    }

    [Fact]
    public void Every_listed_setting_is_a_field_content_can_set()
    {
        // Catches entries left over after a field was renamed, removed, made private or moved to
        // another type. The name is compared against every component type, since simple names need
        // not be unique.
        var missing = DefaultedSettings
            .SelectMany(e => e.Value.Select(name => (type: e.Key, name)))
            .Where(s => !GameComponents.Any(t => t.Name == s.type && SettableFields(t).Any(f => f.Name == s.name)))
            .Select(s => $"{s.type}.{s.name}")
            .ToList();
        Assert.True(missing.Count == 0, "Listed settings that are no settable field (any more): " + string.Join(", ", missing));
    }
}
