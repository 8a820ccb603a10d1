/*
 * Loads the shipped gallery scene and checks that there is one body per character, each with a
 * head and at least one weapon. It then shifts the item offset, rebuilds and checks that the heads
 * moved on and the old bodies are gone.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Appearance;
using Clash.Game.Network;

namespace Clash.Game.Tests.Appearance;

public class CharacterGalleryTests
{
    [Fact]
    public void Gallery_dresses_each_body_with_the_head_and_weapon_of_its_place()
    {
        Log.Console = false;
        ContentLibrary.RegisterAssembly(typeof(CharacterGallery).Assembly);
        var root = FindContent();
        var lib = ContentLibrary.Load(root);
        Assert.False(lib.HasErrors, lib.FormatErrors());
        using var w = new World();
        using var _ = w.Enter();
        lib.Attach(w);
        Assert.True(w.LoadSceneNow("Gallery"));
        w.Step(0.02f);
        var gallery = w.FindFirst<CharacterGallery>()!;
        Assert.Equal(GameInstance.Characters.Count, gallery.Shown.Count);
        var heads = GameInstance.Heads.Values.ToList();
        for (int i = 0; i < gallery.Shown.Count; i++)
        {
            var m = gallery.Shown[i];
            Assert.NotNull(m.HeadModel);
            // Heads repeat when there are more bodies than heads: with 3 heads, body 4 wears head
            // 1.
            Assert.Same(heads[i % heads.Count].modelObject, Template.SourceOf(m.HeadModel!));
            Assert.NotEmpty(m.WeaponModels);
        }
        // The offset takes effect on the next Build, and the step after it lets the replaced
        // bodies disappear before they are counted.
        gallery.itemOffset = 1;
        gallery.Build();
        w.Step(0.02f);
        Assert.Same(heads[1 % heads.Count].modelObject, Template.SourceOf(gallery.Shown[0].HeadModel!));
        Assert.Equal(GameInstance.Characters.Count, w.FindAll<CharacterModel>().Count);
    }

    private static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "content.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content");
    }
}
