using System.Collections;

namespace Clash.Engine.Core;

/// <summary>Runs routines and delayed calls of one world.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();

    private sealed class DelayedCall
    {
        public Component? Owner;
        public required Action Action;
        public double At;
        public float Repeat;
        public bool Cancelled;
    }

    internal RoutineRunner(World world) { _world = world; }

    public int Count => _routines.Count;

    /// <summary>Moves whenever a routine or delayed call is added, resumed, stopped, made or cleared: while it, the
    /// clocks and the world stand still, <see cref="AnyDue"/> keeps its answer (a pass that only cancels calls of
    /// owners gone cannot make anything due).</summary>
    internal int version;

    public Routine Start(Component? owner, IEnumerator body)
    {
        version++;
        var r = new Routine { owner = owner };
        r.stack.Push(body);
        _routines.Add(r);
        if (owner is not null) owner.routineCount++;
        Advance(r); // runs to the first yield at once
        return r;
    }

    public void Stop(Routine r)
    {
        version++;
        r.IsDone = true;
        Forget(r);
    }

    private void Forget(Routine r)
    {
        // From the end and by reference: a routine is in the list once, and those that end soonest (an attack's)
        // are the newest, while a crowd's long waits fill the front.
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_routines[i], r)) continue;
            _routines.RemoveAt(i);
            if (r.owner is { } owner) owner.routineCount--;
            return;
        }
    }

    public void StopAll(Component owner)
    {
        // Every destroyed component comes here, and most own no routine: a crowd's destroys would each walk the
        // whole list for nothing.
        if (owner.routineCount <= 0) return;
        // Walk the list in place rather than copying it.
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (i >= _routines.Count) continue;
            var r = _routines[i];
            if (r.owner == owner) Stop(r);
        }
    }

    internal void Invoke(Component owner, Action action, float delay, float repeat)
    {
        version++;
        _calls.Add(new DelayedCall { Owner = owner, Action = action, At = _world.Clock.FrameTime + Math.Max(0f, delay), Repeat = repeat });
    }

    private bool OwnerGone(Routine r) => r.owner is not null && (r.owner.destroyed || r.owner.sceneObject is null || !r.owner.SceneObject.ActiveInHierarchy);

    /// <summary>True when a frame run now, with no time passing, would resume a routine or make a delayed call: a wait
    /// for a frame or its end, a time already reached, a routine waited on that is done, an owner gone.</summary>
    internal bool AnyDue()
    {
        var clock = _world.Clock;
        foreach (var r in _routines)
        {
            if (r.IsDone || OwnerGone(r) || r.waitingEndOfFrame || r.resumeFrame > 0) return true;
            if (r.waitingTime && (r.waitReal ? clock.RealTime : clock.FrameTime) + 1e-6 >= r.resumeAt) return true;
            if (r.waitFor is { IsDone: true }) return true;
            if (!r.waitingTime && r.waitFor is null) return true;
        }
        foreach (var c in _calls)
        {
            if (c.Cancelled) continue;
            if (c.Owner is not null && (c.Owner.destroyed || c.Owner.sceneObject is null)) return true;
            if (clock.FrameTime + 1e-6 >= c.At) return true;
        }
        return false;
    }

    /// <summary>Resumes every routine whose wait is over (called once per frame after the frame step).</summary>
    internal void RunFrame()
    {
        var clock = _world.Clock;
        var routines = Snapshot();
        try
        {
            foreach (var r in routines)
            {
                if (r.IsDone) continue;
                if (OwnerGone(r)) { Stop(r); continue; }
                if (r.waitingEndOfFrame) continue;
                if (clock.FrameCount < r.resumeFrame) continue;
                if (r.waitingTime)
                {
                    var now = r.waitReal ? clock.RealTime : clock.FrameTime;
                    if (now + 1e-6 < r.resumeAt) continue;
                }
                if (r.waitFor is not null && !r.waitFor.IsDone) continue;
                Advance(r);
            }
        }
        finally { Release(routines); }
        // Delayed calls on the scaled clock.
        if (_calls.Count > 0)
        {
            // A list kept between frames: every fighter has a repeating call, so there is a pass each frame.
            var calls = _spareCalls ?? new List<DelayedCall>();
            _spareCalls = null;
            calls.AddRange(_calls);
            foreach (var c in calls)
            {
                if (c.Cancelled) continue;
                if (c.Owner is not null && (c.Owner.destroyed || c.Owner.sceneObject is null)) { c.Cancelled = true; continue; }
                if (clock.FrameTime + 1e-6 < c.At) continue;
                if (c.Repeat > 0f) c.At += c.Repeat; else c.Cancelled = true;
                version++;
                try { c.Action(); }
                catch (Exception e) { Log.Error($"Delayed call on {c.Owner} failed: {e}"); }
            }
            calls.Clear();
            _spareCalls = calls;
            _calls.RemoveAll(static c => c.Cancelled);
        }
    }

    internal void RunEndOfFrame()
    {
        var routines = Snapshot();
        try
        {
            foreach (var r in routines)
            {
                if (!r.waitingEndOfFrame || r.IsDone) continue;
                if (OwnerGone(r)) { Stop(r); continue; }
                Advance(r);
            }
        }
        finally { Release(routines); }
    }

    // The routines as they stand when a pass begins (the pass starts and stops routines as it goes), in a list kept
    // between frames; a pass begun inside another gets a list of its own.
    private List<Routine>? _spare = new();
    private List<DelayedCall>? _spareCalls = new();

    private List<Routine> Snapshot()
    {
        var list = _spare ?? new List<Routine>();
        _spare = null;
        list.AddRange(_routines);
        return list;
    }

    private void Release(List<Routine> list)
    {
        list.Clear();
        _spare = list;
    }

    private void Advance(Routine r)
    {
        version++;
        r.waitingTime = false; r.waitingEndOfFrame = false; r.waitFor = null; r.resumeFrame = 0;
        var clock = _world.Clock;
        while (r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine of {r.owner} failed: {e}");
                Stop(r);
                return;
            }
            if (!moved) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.resumeFrame = clock.FrameCount + 1;
                    return;
                case Wait.EndOfFrameWait:
                    r.waitingEndOfFrame = true;
                    return;
                case Wait.SecondsWait s:
                    r.waitingTime = true;
                    r.waitReal = s.Real;
                    r.resumeAt = (s.Real ? clock.RealTime : clock.FrameTime) + Math.Max(0f, s.Duration);
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.waitFor = other;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    r.resumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
        r.IsDone = true;
        Forget(r);
    }

    internal void Clear()
    {
        version++;
        foreach (var r in _routines)
            if (r.owner is { } owner) owner.routineCount = 0;
        _routines.Clear();
        _calls.Clear();
    }
}
