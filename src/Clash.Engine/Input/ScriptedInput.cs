/*
 * Holds input set by code and copies it out on Poll: keys, buttons, pointer and touches persist
 * until changed, while wheel and typing are delivered once.
 */
using System.Numerics;

namespace Clash.Engine.Input;

/// <summary>Input backend driven by code: tests hold keys, move the pointer and type.</summary>
public sealed class ScriptedInput : IInputBackend
{
    public readonly HashSet<Key> Held = new();
    public readonly HashSet<MouseButton> MouseHeld = new();
    public Vector2 MousePosition;
    public List<Touch> Touches = new();
    private float _wheel;
    private readonly List<char> _typed = new();
    public int ScreenWidth = 1280, ScreenHeight = 720;

    public void Press(Key k) => Held.Add(k);
    public void Release(Key k) => Held.Remove(k);
    /// <summary>
    /// Adds up until the next Poll: Scroll(1) then Scroll(2) reports 3.
    /// </summary>
    public void Scroll(float amount) => _wheel += amount;
    public void Type(string text) => _typed.AddRange(text);

    public void Poll(InputFrame frame)
    {
        // Only adds to the frame's sets, so the frame must be cleared beforehand, as
        // InputState.BeginFrame does.
        frame.KeysHeld.UnionWith(Held);
        frame.MouseHeld.UnionWith(MouseHeld);
        frame.MousePosition = MousePosition;
        frame.Wheel = _wheel; _wheel = 0;
        frame.Touches.AddRange(Touches);
        frame.Typed.AddRange(_typed); _typed.Clear();
        frame.ScreenWidth = ScreenWidth; frame.ScreenHeight = ScreenHeight;
    }
}
