/*
 * Makes the markers that RoutineRunner.Advance tells apart by type; they hold no progress, so one
 * EndOfFrame instance serves every routine.
 */
namespace Clash.Engine.Core;

/// <summary>Things a routine can yield. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Seconds(float s) => new SecondsWait(s, false);
    public static Wait RealSeconds(float s) => new SecondsWait(s, true);

    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class SecondsWait(float seconds, bool real) : Wait
    {
        /// <summary>
        /// Counted from the moment of the yield; Advance takes a negative value as 0.
        /// </summary>
        public float Duration { get; } = seconds;
        public bool Real { get; } = real;
    }
}
