/*
 * Declares an asset type and a content check in the test assembly, then loads small content
 * folders to see when the check runs and how its findings are reported. The check notes each
 * library it visits, so a test can tell "ran and found nothing" from "did not run". It runs only
 * if the load has no errors so far and the content uses a type from this assembly.
 */
using System.Runtime.CompilerServices;

using Clash.Engine.Content;

namespace Clash.Engine.Tests.Content;

/// <summary>An asset the check below inspects.</summary>
public sealed class Inspected : DataAsset
{
    public int limit = 1;
    public bool breakTheCheck;
}

/// <summary>A check declared in this assembly: the load runs it for content that takes a type from here.</summary>
public sealed class InspectedLimitCheck : IContentCheck
{
    /// <summary>
    /// Keyed by library, so tests do not see each other's runs, and weak, so the static table does
    /// not keep libraries alive.
    /// </summary>
    private static readonly ConditionalWeakTable<ContentLibrary, object> Ran = new();

    public static bool RanOn(ContentLibrary library) => Ran.TryGetValue(library, out _);

    public void Check(ContentLibrary library, ICollection<ContentError> errors)
    {
        // Recorded before the loop, so a run that throws still counts as a run.
        Ran.AddOrUpdate(library, library);
        foreach (var asset in library.GetAssets<Inspected>())
        {
            if (asset.breakTheCheck) throw new InvalidOperationException("odd content");
            if (asset.limit > 3) errors.Add(new ContentError($"assets/{asset.Name}.json", "limit", "must be 3 or less"));
        }
    }
}

public class ContentCheckTests
{
    [Theory]
    [InlineData("""{ "type": "Inspected", "limit": 2 }""", null)]
    [InlineData("""{ "type": "Inspected", "limit": 9 }""", "1 content error:\n  assets/Probe.json: limit: must be 3 or less")]
    [InlineData("""{ "type": "Inspected", "breakTheCheck": true }""",
        "1 content error:\n  .: the check InspectedLimitCheck stopped: InvalidOperationException: odd content")]
    public void A_declared_check_reports_in_the_same_load_and_format(string asset, string? errors)
    {
        using var c = new TempContent().Write("scenes/Main.json", """{ "objects": [] }""").Write("assets/Probe.json", asset);
        var lib = c.Load();
        Assert.True(InspectedLimitCheck.RanOn(lib));
        // A null expectation means no errors at all. An exception in the check does not escape the
        // load but becomes an error of its own, filed under "." as it belongs to no single file.
        Assert.Equal(errors, lib.HasErrors ? lib.FormatErrors() : null);
    }

    [Fact]
    public void Checks_wait_for_a_clean_load()
    {
        // The limit of 9 would fail the check, so the single error about the unknown type shows
        // that the check was held back.
        using var c = new TempContent()
            .Write("scenes/Main.json", """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""")
            .Write("assets/Probe.json", """{ "type": "Inspected", "limit": 9 }""");
        var lib = c.Load();
        Assert.False(InspectedLimitCheck.RanOn(lib));
        Assert.Equal("scenes/Main.json: objects[0].components[0].type: unknown component type 'Nope'", Assert.Single(lib.Errors).ToString());
    }

    [Fact]
    public void Content_that_takes_no_type_from_an_assembly_skips_its_checks()
    {
        // MeshRenderer comes from the engine, so nothing here refers to a type in the test
        // assembly.
        using var c = new TempContent().Write("scenes/Main.json", """{ "objects": [ { "components": [ { "type": "MeshRenderer" } ] } ] }""");
        var lib = c.LoadClean();
        Assert.False(InspectedLimitCheck.RanOn(lib));
    }
}
