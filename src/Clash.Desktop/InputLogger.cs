using System.Globalization;
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;

namespace Clash.Desktop;

/// <summary>Logs what the world's input saw each frame ("--log-input"): a check that window input arrives as
/// the game reads it (keys, buttons, the bottom-left pointer position when it moves, wheel, typed text).</summary>
public sealed class InputLogger : IWorldSystem
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private readonly World _world;
    private Vector2? _pointer;

    public InputLogger(World world) { _world = world; }

    public int Order => -1000;

    public void BeforeSteps()
    {
        var input = _world.Input;
        // Once on the first frame and then whenever it moved: a test sees which frame had the pointer where.
        if (_pointer != input.MousePosition)
        {
            _pointer = input.MousePosition;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Input: pointer at ({input.MousePosition.X:F0}, {input.MousePosition.Y:F0})"));
        }
        foreach (var k in Keys)
        {
            if (input.GetKeyDown(k)) Log.Info($"Input: key down {k}");
            if (input.GetKeyUp(k)) Log.Info($"Input: key up {k}");
        }
        foreach (var b in Enum.GetValues<MouseButton>())
        {
            if (input.GetMouseButtonDown(b))
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Input: mouse down {b} at ({input.MousePosition.X:F0}, {input.MousePosition.Y:F0}) of {input.ScreenWidth}x{input.ScreenHeight}"));
            if (input.GetMouseButtonUp(b))
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Input: mouse up {b} at ({input.MousePosition.X:F0}, {input.MousePosition.Y:F0})"));
        }
        if (input.MouseWheel != 0) Log.Info(string.Create(CultureInfo.InvariantCulture, $"Input: wheel {input.MouseWheel:0.##}"));
        if (input.TypedCharacters.Count > 0) Log.Info($"Input: typed \"{new string(input.TypedCharacters.ToArray())}\"");
    }
}
