/*
 * Gives the UI tests a world of their own that moves only when told to. The constructor enters the
 * world before it builds the canvas, because the canvas builder is passed no world. The pointer
 * and key helpers set the scripted input and then step the world, so their effect can be checked
 * when they return; a change made directly to an element needs a Frame call before it is drawn.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Rendering;
using Clash.Engine.UI;

namespace Clash.Engine.Tests.UI;

/// <summary>A headless world with scripted input and one screen canvas; pointer helpers in screen pixels
/// (origin bottom-left).</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly World World;
    public readonly ScriptedInput Input = new();
    private readonly World.Scope _scope;
    public readonly UiCanvas Canvas;

    public UiFixture(int width = 1280, int height = 720)
    {
        World = new World("ui");
        _scope = World.Enter();
        World.Input.Backend = Input;
        Input.ScreenWidth = width; Input.ScreenHeight = height;
        Canvas = UiBuild.Canvas("Canvas");
    }

    public SceneObject Root => Canvas.SceneObject;
    public UiSystem Ui => World.GetSystem<UiSystem>()!;
    public IReadOnlyList<OverlayCommand> Commands => OverlayDrawList.For(World).Commands;

    /// <summary>
    /// Each step lasts a fixed 1/60 second, so results do not depend on real time.
    /// </summary>
    public void Frame(int n = 1) { for (int i = 0; i < n; i++) World.Step(1f / 60f); }

    public void MoveTo(float x, float y) { Input.MousePosition = new Vector2(x, y); Frame(); }
    public void Press(float x, float y) { Input.MousePosition = new Vector2(x, y); Input.MouseHeld.Add(MouseButton.Left); Frame(); }
    public void Release(float x, float y) { Input.MousePosition = new Vector2(x, y); Input.MouseHeld.Remove(MouseButton.Left); Frame(); }
    /// <summary>
    /// Press and release fall in separate frames. Within a single step the button would be held and
    /// let go before the UI could see it held.
    /// </summary>
    public void Click(float x, float y) { Press(x, y); Release(x, y); }
    public void Click(Vector2 p) => Click(p.X, p.Y);
    public void Click(UiElement e) => Click(Center(e));

    public void Tap(Key k) { Input.Press(k); Frame(); Input.Release(k); Frame(); }
    public void Type(string s) { Input.Type(s); Frame(); }

    public static Vector2 Center(UiElement e) => Center(e.ScreenRect);
    public static Vector2 Center(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>A fixed-size child at the canvas centre offset by (x, y), with the given components.</summary>
    public SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h) =>
        UiBuild.Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    /// <summary>
    /// The image gives the button a drawn rectangle, from which tests read its tint.
    /// </summary>
    public UiButton Button(SceneObject parent, string name, float x, float y, float w = 200, float h = 50)
    {
        var o = Box(parent, name, x, y, w, h);
        o.AddComponent<UiImage>();
        return o.AddComponent<UiButton>();
    }

    /// <summary>
    /// Fails when there is no command of the type or more than one, so the scene must hold just one
    /// element that draws it.
    /// </summary>
    public T Only<T>() where T : OverlayCommand => Assert.Single(Commands.OfType<T>());

    public void Dispose()
    {
        _scope.Dispose();
        World.Dispose();
    }
}
