using System.Collections;

namespace Clash.Engine.Core;

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component? owner;
    internal double resumeAt;      // seconds on the chosen clock
    internal bool waitReal;
    internal bool waitingTime;
    internal bool waitingEndOfFrame;
    internal Routine? waitFor;
    internal int resumeFrame;      // for a one-frame wait
    public bool IsDone { get; internal set; }
}
