using Clash.Engine.Content;
using Clash.Game.Network;

namespace Clash.Game.Tests.Harness;

/// <summary>The shipped content folder, loaded once, and peers built on it as the program builds its world.</summary>
public static class ShippedContent
{
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "content.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no content folder above the test folder");
    }

    private static readonly Lazy<ContentLibrary> Library = new(() =>
    {
        ContentLibrary.RegisterAssembly(typeof(GameInstance).Assembly);
        var lib = ContentLibrary.Load(Root());
        Assert.False(lib.HasErrors, lib.FormatErrors());
        return lib;
    });

    public static ContentLibrary Load() => Library.Value;

    /// <summary>A peer with the content, in-memory settings and the given scene loaded, in display frames.</summary>
    public static Peer Peer(string name, string scene = "Arena")
    {
        var peer = new Peer(name, Load(), Harness.Peer.DisplayFrame);
        Assert.True(peer.In(() => peer.World.LoadSceneNow(scene)), $"{scene} did not load");
        return peer;
    }

    /// <summary>The game's start-up switches as the program parses them; a test's own are always valid.</summary>
    public static LaunchOptions Launch(params string[] args)
    {
        var options = LaunchOptions.Parse(args, out var problems);
        Assert.Empty(problems);
        return options;
    }
}
