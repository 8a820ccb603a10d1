namespace Clash.Engine.Input;

/// <summary>Source of input: the desktop window, or a script in tests.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="frame"/> with the current state (held keys and buttons, pointer, this frame's wheel and typing).</summary>
    void Poll(InputFrame frame);
}
