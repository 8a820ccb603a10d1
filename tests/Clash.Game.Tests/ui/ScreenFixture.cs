/*
 * Gives screen tests a peer with scripted input and one canvas, and builds simple widgets under a
 * given parent. The fixture owns the peer and disposes it, so a test holds the fixture in a using
 * and creates its objects while it lives.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.UI;

namespace Clash.Game.Tests.UI;

/// <summary>A peer of its own, in display frames, with one screen canvas and builders of the widgets a screen test
/// lays out; clicks, keys and typing go through the UI system's input pass.</summary>
public sealed class ScreenFixture : IDisposable
{
    public readonly Peer Peer;
    public readonly UiCanvas Canvas;

    public ScreenFixture(int width = 1280, int height = 720)
    {
        // The peer has to come first, because the Input property used on the next line reads from
        // it.
        Peer = Peer.Alone("screens", frameSeconds: Peer.DisplayFrame);
        Input.ScreenWidth = width; Input.ScreenHeight = height;
        Canvas = UiBuild.Canvas("Canvas");
    }

    public World World => Peer.World;
    public ScriptedInput Input => Peer.Input;
    public LogCapture Log => Peer.Log;
    public SceneObject Root => Canvas.SceneObject;

    public void Step(int n = 1) => Peer.Step(n);
    public void Click(UiElement e) => Peer.Click(e);
    public void Tap(Key k) => Peer.Tap(k);
    public void TypeInto(UiInputField field, string text, int backspaces = 0) => Peer.TypeInto(field, text, backspaces);

    /// <summary>
    /// Button and Field both place their object through this method, passing x, y and the size on
    /// unchanged, so tests must pick offsets that keep widgets apart.
    /// </summary>
    public SceneObject Box(SceneObject parent, string name, float x, float y, float w = 200, float h = 48) =>
        UiBuild.Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    public UiButton Button(SceneObject parent, string name, float x, float y)
    {
        var o = Box(parent, name, x, y);
        o.AddComponent<UiImage>();
        return o.AddComponent<UiButton>();
    }

    public UiInputField Field(SceneObject parent, string name, float x, float y)
    {
        var o = Box(parent, name, x, y, 300, 48);
        o.AddComponent<UiImage>();
        return o.AddComponent<UiInputField>();
    }

    /// <summary>
    /// Made as a plain child and not through Box, so it is given no position or size; it serves for
    /// reading text, not for clicking.
    /// </summary>
    public UiText Label(SceneObject parent, string name) => parent.CreateChild(name).AddComponent<UiText>();

    public void Dispose() => Peer.Dispose();
}
