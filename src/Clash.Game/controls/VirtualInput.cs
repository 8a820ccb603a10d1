/*
 * Routes named axis and button reads either to the engine or to a per-world registry that
 * on-screen controls fill through the Set methods. The source is chosen anew on each read, while
 * writes go to the registry whichever source is answering. The first write of a name creates its
 * entry; reading an unknown name gives 0 or false and adds nothing.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;

namespace Clash.Game.Controls;

/// <summary>
/// Named input that answers from the engine on desktop (or while the keyboard is in use) and from the touch
/// controls' registry on phones. State lives for the whole run of a world.
/// </summary>
public static class VirtualInput
{
    private sealed class Registry
    {
        /// <summary>
        /// Ordinal keys are case-sensitive: "Jump" and "jump" are two buttons.
        /// </summary>
        public readonly Dictionary<string, VirtualButtonState> buttons = new(StringComparer.Ordinal);
        public readonly Dictionary<string, VirtualAxisState> axes = new(StringComparer.Ordinal);
        public bool useMobileInput;
    }

    private static readonly PerWorld<Registry> Slot = new();

    /// <summary>
    /// Creates the registry on a world's first access, so worlds don't share buttons, axes or the
    /// mode flag.
    /// </summary>
    private static Registry State
    {
        get
        {
            var r = Slot.Value;
            if (r is null) { r = new Registry(); Slot.Value = r; }
            return r;
        }
    }

    internal static int FrameCount => World.Current.Clock.FrameCount;
    private static InputState EngineInput => World.Current.Input;

    public static IReadOnlyDictionary<string, VirtualButtonState> virtualButtons => State.buttons;
    public static IReadOnlyDictionary<string, VirtualAxisState> virtualAxes => State.axes;

    public static bool useMobileInput
    {
        get => State.useMobileInput;
        set => State.useMobileInput = value;
    }

    /// <summary>
    /// With the flag off on a non-mobile platform the engine answers. Otherwise the registry does,
    /// except while a listed key is in use: holding W sends reads of every name to the engine,
    /// touch buttons included.
    /// </summary>
    private static bool FromEngine()
    {
        var s = State;
        if (!s.useMobileInput && !EngineInput.IsMobilePlatform) return true;
        return KeyboardInputListener.IsKeyboardKeyDown;
    }

    /// <summary>
    /// Only the engine distinguishes raw; a registry axis returns the last written value
    /// unsmoothed.
    /// </summary>
    public static float GetAxis(string name, bool raw)
    {
        if (FromEngine()) return raw ? EngineInput.GetAxisRaw(name) : EngineInput.GetAxis(name);
        return State.axes.TryGetValue(name, out var a) ? a.value : 0f;
    }

    public static bool GetButton(string name)
    {
        if (FromEngine()) return EngineInput.GetButton(name);
        return State.buttons.TryGetValue(name, out var b) && b.GetButton;
    }

    public static bool GetButtonDown(string name)
    {
        if (FromEngine()) return EngineInput.GetButtonDown(name);
        return State.buttons.TryGetValue(name, out var b) && b.GetButtonDown;
    }

    public static bool GetButtonUp(string name)
    {
        if (FromEngine()) return EngineInput.GetButtonUp(name);
        return State.buttons.TryGetValue(name, out var b) && b.GetButtonUp;
    }

    public static void SetButtonDown(string name) => Button(name).Press();
    public static void SetButtonUp(string name) => Button(name).Release();

    /// <summary>
    /// The value is stored unclamped and stays until the next write, so a control must write 0 when
    /// let go.
    /// </summary>
    public static void SetAxis(string name, float value)
    {
        var axes = State.axes;
        if (!axes.TryGetValue(name, out var a)) { a = new VirtualAxisState(); axes[name] = a; }
        a.value = value;
    }

    /// <summary>The engine's pointer position in pixels (z is 0).</summary>
    public static Vector3 MousePosition()
    {
        var p = EngineInput.MousePosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>
    /// Press and release must reach the same object, as it carries the held state between them.
    /// </summary>
    private static VirtualButtonState Button(string name)
    {
        var buttons = State.buttons;
        if (!buttons.TryGetValue(name, out var b)) { b = new VirtualButtonState(); buttons[name] = b; }
        return b;
    }
}
