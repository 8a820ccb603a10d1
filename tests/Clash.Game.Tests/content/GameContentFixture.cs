using Clash.Engine.Content;

namespace Clash.Game.Tests.Content;

/// <summary>The game's content root, and a working copy of it that can always be built.</summary>
public sealed class GameContentFixture : IDisposable
{
    public string RealRoot { get; }
    public string CopyRoot { get; }
    public ContentLibrary Real { get; }
    public ContentLibrary Library { get; }

    public GameContentFixture()
    {
        RealRoot = ContentLibrary.FindRoot(null) ?? throw new InvalidOperationException("no content root found");
        Real = ContentLibrary.Load(RealRoot);
        // The copy (with the clips the files name) brings its own start scene, so its assets are built even while the
        // real start scene is missing.
        CopyRoot = Path.Combine(Path.GetTempPath(), "clash-game-content-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in new[] { "templates", "assets", "scenes", "audio" })
        {
            var from = Path.Combine(RealRoot, dir);
            if (!Directory.Exists(from)) continue;
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(CopyRoot, Path.GetRelativePath(RealRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }
        Directory.CreateDirectory(Path.Combine(CopyRoot, "scenes"));
        File.WriteAllText(Path.Combine(CopyRoot, "scenes", "GameContentTestEmpty.json"), "{ \"objects\": [] }");
        File.WriteAllText(Path.Combine(CopyRoot, "content.json"), "{ \"startupScene\": \"GameContentTestEmpty\" }");
        Library = ContentLibrary.Load(CopyRoot);
    }

    public void Dispose()
    {
        try { Directory.Delete(CopyRoot, true); } catch (IOException) { }
    }
}
