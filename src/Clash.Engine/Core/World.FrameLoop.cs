namespace Clash.Engine.Core;

// The frame loop: physics steps on the fixed clock, then the frame and late steps, routines, drawing and
// the end of the frame. Components run from a snapshot, so callbacks may add or remove others.
public sealed partial class World
{
    private Component[] _buffer = new Component[64];
    private int _bufferUsed;
    // The last frame passed no time and changed nothing the engine sees, so a frame that passes none either and has
    // no work due repeats it.
    private bool _atRest;

    private enum StepKind { PhysicsStep, Frame, LateFrame }

    private static void Step(Component c, StepKind kind)
    {
        try
        {
            switch (kind)
            {
                case StepKind.PhysicsStep: c.RunOnPhysicsStep(); break;
                case StepKind.Frame: c.RunOnFrame(); break;
                default: c.RunOnLateFrame(); break;
            }
        }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Name}' failed in {kind}: {e}"); }
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch) c.pendingStart = false;
            foreach (var c in batch)
            {
                if (c.destroyed || c.startCalled || !c.enabledCalled) continue;
                c.startCalled = true;
                _liveChanges++;
                Call(c, Lifecycle.Start);
            }
        }
    }

    // The components a little ahead, and the objects of those nearer, are on their way while this one steps: the
    // loops come back to thousands of fighters' components after the physics has been through the cache.
    private void AskAhead(int i, int n)
    {
        if (i + CacheAhead.Distance < n) CacheAhead.LargeObject(_buffer[i + CacheAhead.Distance]);
        if (i + CacheAhead.Distance / 2 < n) CacheAhead.Object(_buffer[i + CacheAhead.Distance / 2].sceneObject);
    }

    private int Snapshot(List<Component> steppers)
    {
        CompactEnabled(always: false);
        var n = steppers.Count;
        _bufferUsed = Math.Max(_bufferUsed, n);
        if (_buffer.Length < n) _buffer = new Component[Math.Max(n, _buffer.Length * 2)];
        steppers.CopyTo(_buffer);
        return n;
    }

    /// <summary>Runs one frame: input, physics steps for the accumulated time, frame step, routines,
    /// late step, draw, end of frame. <paramref name="realDelta"/> is real elapsed seconds.</summary>
    public void Step(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        using var _ = Enter();
        var scaled = AdvanceClock(realDelta);
        var before = Stamp();
        ReceiveStep(realDelta);
        RunFrameSteps(scaled);
        _atRest = realDelta == 0f && Stamp() == before;
    }

    // What the engine sees change: objects activated, enabled, started or destroyed, routines and delayed calls run.
    private (int, int) Stamp() => (_liveChanges, Routines.version);

    /// <summary>A frame of a world whose host holds its time still while nobody needs it (a server with nobody
    /// connected). Once a whole such frame has run in which nothing was activated, enabled, started or destroyed and no
    /// routine or delayed call ran, the next ones only count the frame and <paramref name="poll"/> (the network's
    /// receive, which takes a connection): with the same time, no input and the same state a whole frame would only
    /// repeat the last. When <paramref name="stillIdle"/> turns false after the poll, or work is due at this
    /// time (starts, destroys, a scene load, routines or delayed calls), the whole frame runs after all, receive step
    /// included, as <see cref="Step"/>(0) would.</summary>
    public void StepIdle(Action poll, Func<bool> stillIdle)
    {
        if (!_atRest) { Step(0f); return; }
        using var _ = Enter();
        AdvanceClock(0f);
        var before = Stamp();
        poll();
        if (stillIdle() && !WorkDue() && Stamp() == before) return;
        ReceiveStep(0f);
        RunFrameSteps(0f);
        _atRest = Stamp() == before;
    }

    private bool WorkDue()
    {
        if (_pendingStart.Count > 0 || _destroyQueue.Count > 0 || _pendingScene is not null) return true;
        foreach (var (_, at) in _timedDestroys)
            if (Clock.FrameTime + 1e-6 >= at) return true;
        // The routines' answer depends on their waits, their owners and the clocks only: while none of those moved it
        // stands (after a fight a resting server holds thousands of routines).
        var key = (Routines.version, _liveChanges, Clock.FrameTime, Clock.RealTime);
        if (_nothingDueAt == key) return false;
        if (Routines.AnyDue()) return true;
        _nothingDueAt = key;
        return false;
    }

    private (int, int, double, double)? _nothingDueAt;

    // Returns the frame's scaled time.
    private float AdvanceClock(float realDelta)
    {
        var clock = Clock;
        clock.UnscaledDeltaTime = realDelta;
        clock.RealTime += realDelta;
        clock.UnscaledTime += realDelta;
        var scaled = realDelta * clock.TimeScale;
        clock.FrameDeltaTime = scaled;
        clock.FrameTime += scaled;
        clock.FrameCount++;
        return scaled;
    }

    private void ReceiveStep(float realDelta)
    {
        Input.BeginFrame(realDelta);
        foreach (var s in _systemSnapshot) s.BeforeSteps();
    }

    private void RunFrameSteps(float scaled)
    {
        var clock = Clock;
        RunPendingStarts();

        clock.fixedAccumulator += Math.Min(scaled, clock.MaximumDeltaTime);
        var step = clock.FixedDeltaTime;
        while (step > 0f && clock.fixedAccumulator >= step - 1e-6f)
        {
            clock.fixedAccumulator -= step;
            clock.FixedTime += step;
            clock.InPhysicsStep = true;
            try
            {
                RunPendingStarts();
                var n = Snapshot(_physicsSteppers);
                for (int i = 0; i < n; i++)
                {
                    AskAhead(i, n);
                    var c = _buffer[i];
                    if (c.enabledCalled && c.startCalled && !c.destroyed) Step(c, StepKind.PhysicsStep);
                }
                foreach (var s in _systemSnapshot) s.PhysicsStep(step);
            }
            finally { clock.InPhysicsStep = false; }
            Input.AfterPhysicsStep();
        }
        if (clock.fixedAccumulator < 0) clock.fixedAccumulator = 0;

        RunPendingStarts();
        {
            var n = Snapshot(_frameSteppers);
            for (int i = 0; i < n; i++)
            {
                AskAhead(i, n);
                var c = _buffer[i];
                if (c.enabledCalled && c.startCalled && !c.destroyed) Step(c, StepKind.Frame);
            }
        }
        Routines.RunFrame();
        {
            var n = Snapshot(_lateSteppers);
            for (int i = 0; i < n; i++)
            {
                AskAhead(i, n);
                var c = _buffer[i];
                if (c.enabledCalled && c.startCalled && !c.destroyed) Step(c, StepKind.LateFrame);
            }
        }
        foreach (var s in _systemSnapshot) s.AfterLateFrame();
        foreach (var s in _systemSnapshot) s.Draw();

        Routines.RunEndOfFrame();
        ProcessDestroys();
        foreach (var s in _systemSnapshot) s.EndOfFrame();
        if (_pendingScene is { } scene) LoadSceneNow(scene);
        Array.Clear(_buffer, 0, Math.Min(_buffer.Length, _bufferUsed));
        _bufferUsed = 0;
    }

    /// <summary>Steps whole frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float frameSeconds = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Steps frames until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frameSeconds = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / frameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(frameSeconds);
        }
        return condition();
    }
}
