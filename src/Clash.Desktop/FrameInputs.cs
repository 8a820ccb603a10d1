using System.Numerics;
using Clash.Engine.Rendering;

namespace Clash.Desktop;

/// <summary>
/// What a frame's picture is made from, in the order it was added: numbers (screen size, camera settings, light,
/// part matrices) and overlay commands. Drawing is deterministic, so two frames with the same inputs come out the
/// same pixel for pixel.
/// </summary>
public sealed class FrameInputs
{
    private readonly List<int> _numbers = new();
    private readonly List<OverlayCommand> _commands = new();

    public void Clear()
    {
        _numbers.Clear();
        _commands.Clear();
    }

    public void Add(int value) => _numbers.Add(value);

    // By bits: a NaN equals itself, and 0 and -0 count as different.
    public void Add(float value) => _numbers.Add(BitConverter.SingleToInt32Bits(value));

    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    public void Add(IReadOnlyList<OverlayCommand> commands)
    {
        _numbers.Add(commands.Count);
        for (int i = 0; i < commands.Count; i++) _commands.Add(commands[i]);
    }

    public bool SameAs(FrameInputs other)
    {
        if (_numbers.Count != other._numbers.Count || _commands.Count != other._commands.Count) return false;
        for (int i = 0; i < _numbers.Count; i++)
            if (_numbers[i] != other._numbers[i]) return false;
        // Commands are records: equal when every field is, the same object or not.
        for (int i = 0; i < _commands.Count; i++)
            if (!Equals(_commands[i], other._commands[i])) return false;
        return true;
    }
}
