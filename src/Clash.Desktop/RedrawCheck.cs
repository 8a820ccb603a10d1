using Clash.Engine.Core;
using Raylib_cs;

namespace Clash.Desktop;

/// <summary>
/// A test aid, on when <see cref="Variable"/> is "1": every frame put back from the screen copy, whole or with only
/// its changed part drawn, is drawn again whole and the two pictures are compared. The counts are logged when the
/// renderer closes, and the first frames that differ as they come.
/// </summary>
public sealed unsafe class RedrawCheck
{
    public const string Variable = "ARENA_CLASH_CHECK_REDRAWS";
    private const int MismatchesLogged = 3;

    private byte[] _kept = [];

    public int PutBack { get; private set; }
    public int DrawnInPart { get; private set; }
    public int Differed { get; private set; }

    public static RedrawCheck? FromEnvironment() => Environment.GetEnvironmentVariable(Variable) == "1" ? new RedrawCheck() : null;

    /// <summary>Keeps the picture on the screen now, made from the copy.</summary>
    public void Keep(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var pixels = Rlgl.ReadScreenPixels(width, height);
        _kept = new ReadOnlySpan<byte>(pixels, width * height * 4).ToArray();
        Raylib.MemFree(pixels);
    }

    /// <summary>Compares the picture on the screen now, drawn whole, with the kept one.</summary>
    public void Compare(int width, int height, bool inPart, long frame)
    {
        Rlgl.DrawRenderBatchActive();
        var pixels = Rlgl.ReadScreenPixels(width, height);
        var whole = new ReadOnlySpan<byte>(pixels, width * height * 4);
        var differing = 0;
        for (int i = 0; i + 3 < _kept.Length && i + 3 < whole.Length; i += 4)
            if (!whole.Slice(i, 4).SequenceEqual(_kept.AsSpan(i, 4))) differing++;
        Raylib.MemFree(pixels);
        if (inPart) DrawnInPart++; else PutBack++;
        if (differing == 0) return;
        if (++Differed <= MismatchesLogged)
            Log.Warning($"Redraw check: frame {frame} {(inPart ? "drawn in part" : "put back")} differs from a whole draw in {differing} pixels");
    }

    public string Summary => $"Redraw check: {DrawnInPart} frames drawn in part, {PutBack} put back whole, {Differed} differed from a whole draw";
}
