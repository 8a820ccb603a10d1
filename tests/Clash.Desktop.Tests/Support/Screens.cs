using System.Diagnostics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;

namespace Clash.Desktop.Tests.Support;

/// <summary>Waiting for the program's window and for what it shows, bounded in time.</summary>
public static class Screens
{
    /// <summary>The program's window once it appears (within 90 s of <paramref name="sw"/>'s start), moved to the
    /// screen's corner.</summary>
    public static ulong WaitForWindow(X11Display x, GameProcess game, Stopwatch sw, string title = "Arena Clash")
    {
        ulong window = 0;
        while (sw.Elapsed < TimeSpan.FromSeconds(90) && !game.HasExited && window == 0)
        {
            var found = x.FindWindows(title);
            if (found.Count > 0) window = found[0]; else Thread.Sleep(100);
        }
        Assert.True(window != 0, "no window appeared\n" + game.Describe());
        x.Move(window, 0, 0);
        return window;
    }

    /// <summary>The first picture of the window that <paramref name="seen"/> accepts, else the last one taken when
    /// <paramref name="sw"/> reaches <paramref name="until"/> or the program ends.</summary>
    public static RgbImage? WaitFor(X11Display x, ulong window, GameProcess game, Stopwatch sw, TimeSpan until, Func<RgbImage, bool> seen)
    {
        RgbImage? shot = null;
        while (sw.Elapsed < until && !game.HasExited)
        {
            shot = x.Capture(window);
            if (shot is not null && seen(shot)) return shot;
            Thread.Sleep(200);
        }
        return shot;
    }

    /// <summary>A headless world of the content in <paramref name="root"/> on a screen of the window's size, with a
    /// scene loaded and laid out: where its widgets are is where the program draws them.</summary>
    public static World LayoutWorld(string root, string scene, int width = 1280, int height = 720)
    {
        ContentLibrary.RegisterAssembly(typeof(CharacterStats).Assembly);
        var content = ContentLibrary.Load(root);
        Assert.False(content.HasErrors, content.FormatErrors());
        var world = new World("layout");
        SettingsStore.InMemory().Attach(world);
        content.Attach(world);
        world.Input.Backend = new ScriptedInput { ScreenWidth = width, ScreenHeight = height };
        Assert.True(world.LoadSceneNow(scene));
        world.Step(1f / 60f);
        return world;
    }
}
