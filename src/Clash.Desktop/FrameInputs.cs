using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Clash.Engine.Rendering;

namespace Clash.Desktop;

/// <summary>
/// What a frame's picture is made from: numbers (screen size, camera settings, light) and overlay commands in the
/// order they were added, and the parts drawn, in the order they were collected. Drawing is deterministic, so two
/// frames with the same inputs come out the same pixel for pixel, and two that differ only in some parts differ
/// only where those parts are drawn in either frame.
/// </summary>
public sealed class FrameInputs
{
    private readonly List<int> _numbers = new();
    private readonly List<OverlayCommand> _commands = new();
    private Part[] _parts = new Part[64];

    /// <summary>A part drawn by camera <see cref="Camera"/> in batch <see cref="Batch"/> with the matrix
    /// <see cref="Drawn"/> (its colour included); <see cref="World"/> takes the unit cube to where it is in the world.</summary>
    public readonly record struct Part(int Camera, int Batch, Matrix4x4 Drawn, Matrix4x4 World);

    public int PartCount { get; private set; }

    public ref readonly Part PartAt(int i) => ref _parts[i];

    public void Clear()
    {
        _numbers.Clear();
        _commands.Clear();
        PartCount = 0;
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

    public void AddPart(int camera, int batch, in Matrix4x4 drawn, in Matrix4x4 world)
    {
        if (PartCount == _parts.Length) Array.Resize(ref _parts, _parts.Length * 2);
        _parts[PartCount++] = new Part(camera, batch, drawn, world);
    }

    public bool SameAs(FrameInputs other)
    {
        if (!SameButParts(other)) return false;
        for (int i = 0; i < PartCount; i++)
            if (!SamePart(other, i)) return false;
        return true;
    }

    /// <summary>Whether the two frames have the same numbers and commands and as many parts; the parts themselves
    /// may differ.</summary>
    public bool SameButParts(FrameInputs other)
    {
        if (_numbers.Count != other._numbers.Count || _commands.Count != other._commands.Count || PartCount != other.PartCount) return false;
        for (int i = 0; i < _numbers.Count; i++)
            if (_numbers[i] != other._numbers[i]) return false;
        // Commands are records: equal when every field is, the same object or not.
        for (int i = 0; i < _commands.Count; i++)
            if (!Equals(_commands[i], other._commands[i])) return false;
        return true;
    }

    /// <summary>Whether part <paramref name="i"/> is drawn the same in both frames (matrices by bits).</summary>
    public bool SamePart(FrameInputs other, int i)
    {
        ref readonly var a = ref _parts[i];
        ref readonly var b = ref other._parts[i];
        return a.Camera == b.Camera && a.Batch == b.Batch && SameBits(a.Drawn, b.Drawn) && SameBits(a.World, b.World);
    }

    private static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<Matrix4x4, byte>(ref Unsafe.AsRef(in a)), Unsafe.SizeOf<Matrix4x4>())
            .SequenceEqual(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<Matrix4x4, byte>(ref Unsafe.AsRef(in b)), Unsafe.SizeOf<Matrix4x4>()));
}
