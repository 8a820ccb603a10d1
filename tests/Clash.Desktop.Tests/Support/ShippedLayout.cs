using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;

namespace Clash.Desktop.Tests.Support;

/// <summary>A world with the built program's content and a 1280x720 screen, headless: where the shipped screens
/// put their widgets, to aim the real mouse at them. It is the thread's current world until disposed.</summary>
public sealed class ShippedLayout : IDisposable
{
    public const int Width = 1280, Height = 720;

    public readonly World World;
    public readonly ContentLibrary Content;
    private readonly World.Scope _scope;

    /// <param name="contentRoot">Another content folder (a changed copy of the built one); default the built one.</param>
    public ShippedLayout(bool touchMode = false, string? contentRoot = null)
    {
        ContentLibrary.RegisterAssembly(typeof(CharacterStats).Assembly);
        Content = ContentLibrary.Load(contentRoot ?? Paths.DesktopContent);
        Assert.False(Content.HasErrors, Content.FormatErrors());
        World = new World("layout");
        SettingsStore.InMemory().Attach(World);
        Content.Attach(World);
        World.Input.Backend = new ScriptedInput { ScreenWidth = Width, ScreenHeight = Height };
        World.Input.IsMobilePlatform = touchMode;
        _scope = World.Enter();
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) World.Step(1f / 60f); }

    /// <summary>The centre of a laid-out rectangle in window pixels (origin top-left).</summary>
    public static (int x, int y) Centre(Rect r) => ((int)(r.X + r.Width / 2), (int)(Height - (r.Y + r.Height / 2)));

    public void Dispose()
    {
        _scope.Dispose();
        World.Dispose();
    }
}
