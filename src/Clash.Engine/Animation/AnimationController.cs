/*
 * Holds the authored parameters, states and transitions of an animation state machine and turns
 * them into an indexed form that animators can run without name lookups. The first read of Data
 * calls ControllerData.Build, which drops or replaces entries that do not fit instead of throwing.
 * Build goes in a fixed order: parameters, then states, which refer to float parameters, then
 * transitions, which refer to both. The result holds no playback state, so animators with the same
 * controller share it and keep their own values and times.
 */
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Engine.Animation;

/// <summary>The parameters, states and transitions an <see cref="Animator"/> runs. Shared, read-only content.</summary>
public sealed class AnimationController : DataAsset
{
    public Dictionary<string, bool> bools = new();
    public Dictionary<string, int> ints = new();
    public Dictionary<string, float> floats = new();
    public List<string> triggers = new();
    /// <summary>State entered at start; empty means the first state.</summary>
    public string defaultState = "";
    public List<AnimationStateDef> states = new();
    public List<AnimationTransitionDef> transitions = new();

    private ControllerData? _data;

    /// <summary>
    /// Built on first read and then kept, so later edits to the fields above do not reach it.
    /// </summary>
    internal ControllerData Data => _data ??= ControllerData.Build(this);
}

internal sealed class ControllerData
{
    public sealed class Param
    {
        public string Name = "";
        public AnimationParameterType Type;
        /// <summary>
        /// One double serves all types: bools and triggers as 0 or 1, ints exactly, floats widened.
        /// </summary>
        public double Default;
    }

    public sealed class State
    {
        public string Name = "";
        /// <summary>
        /// Position in States, which is also the row in StateTransitions.
        /// </summary>
        public int Index;
        /// <summary>
        /// Null for a blend state, and for a state without a clip, which shows the rest pose.
        /// </summary>
        public ClipData? Clip;
        public float Speed;
        public bool Loop;
        /// <summary>
        /// Index into Params of a float parameter, or -1 when Speed is used alone.
        /// </summary>
        public int SpeedParam = -1;
        public int BlendParam = -1;
        /// <summary>Sorted by threshold; empty for a single-clip state.</summary>
        public (ClipData Clip, float Threshold)[] Blend = Array.Empty<(ClipData, float)>();
    }

    public readonly struct Condition
    {
        public readonly int Param;
        public readonly ConditionOp Op;
        public readonly double Value;
        public Condition(int param, ConditionOp op, double value) { Param = param; Op = op; Value = value; }
    }

    public sealed class Transition
    {
        public int From; // -1 = any
        public int To;
        public Condition[] Conditions = Array.Empty<Condition>();
        /// <summary>
        /// Normalized time of the source state to wait for; below 0 means no wait.
        /// </summary>
        public float ExitTime;
        public float Duration;
    }

    public string Name = "";
    public Param[] Params = Array.Empty<Param>();
    public readonly Dictionary<string, int> ParamIndex = new(StringComparer.Ordinal);
    public State[] States = Array.Empty<State>();
    public readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays 0, the first state, when no default is named or the named one does not exist.
    /// </summary>
    public int DefaultState;
    public Transition[] AnyTransitions = Array.Empty<Transition>();
    /// <summary>Per state, its own transitions in file order.</summary>
    public Transition[][] StateTransitions = Array.Empty<Transition[]>();
    /// <summary>Every distinct clip the states use, for binding.</summary>
    public ClipData[] Clips = Array.Empty<ClipData>();

    public static ControllerData Build(AnimationController c)
    {
        var name = string.IsNullOrEmpty(c.Name) ? "(unnamed controller)" : c.Name;
        var d = new ControllerData { Name = name };
        void Warn(string text) => Log.Warning($"Animation controller '{name}': {text}");

        var ps = new List<Param>();
        void AddParam(string? pname, AnimationParameterType type, double value)
        {
            if (string.IsNullOrEmpty(pname)) { Warn("a parameter has no name; skipped"); return; }
            if (d.ParamIndex.ContainsKey(pname)) { Warn($"parameter '{pname}' is declared twice; the first is kept"); return; }
            // The index is taken before the add, so it equals the parameter's position in Params.
            d.ParamIndex[pname] = ps.Count;
            ps.Add(new Param { Name = pname, Type = type, Default = value });
        }
        // The order of these loops settles a name declared under two types: one in both bools and
        // floats becomes a bool, because the bools come first.
        foreach (var (k, v) in c.bools ?? new()) AddParam(k, AnimationParameterType.Bool, v ? 1 : 0);
        foreach (var (k, v) in c.ints ?? new()) AddParam(k, AnimationParameterType.Int, v);
        foreach (var (k, v) in c.floats ?? new())
        {
            if (!float.IsFinite(v)) { Warn($"float '{k}' has default {v}; using 0"); AddParam(k, AnimationParameterType.Float, 0); }
            else AddParam(k, AnimationParameterType.Float, v);
        }
        foreach (var k in c.triggers ?? new()) AddParam(k, AnimationParameterType.Trigger, 0);
        // Set before the states are read, because FloatParam looks up types in d.Params.
        d.Params = ps.ToArray();

        // Gives the parameter's index, or -1: silently for an empty name, as the field is
        // optional, and with a warning for a missing or non-float one.
        int FloatParam(string? pname, string what, string state)
        {
            if (string.IsNullOrEmpty(pname)) return -1;
            if (d.ParamIndex.TryGetValue(pname, out var i) && d.Params[i].Type == AnimationParameterType.Float) return i;
            Warn($"state '{state}': {what} '{pname}' is not a float parameter; ignored");
            return -1;
        }

        var states = new List<State>();
        var clips = new List<ClipData>();
        // Compares by reference; a clip used by two states gives both the same ClipData and is
        // listed once.
        void UseClip(ClipData cd) { if (!clips.Contains(cd)) clips.Add(cd); }
        foreach (var s in c.states ?? new())
        {
            if (s is null) continue;
            if (string.IsNullOrEmpty(s.name)) { Warn("a state has no name; skipped"); continue; }
            if (d.StateIndex.ContainsKey(s.name)) { Warn($"state '{s.name}' is declared twice; the first is kept"); continue; }
            var st = new State
            {
                Name = s.name,
                Index = states.Count,
                Loop = s.loop,
                Speed = float.IsFinite(s.speed) && s.speed >= 0f ? s.speed : 1f,
                SpeedParam = FloatParam(s.speedParameter, "speed parameter", s.name),
            };
            // Also true for NaN, which equals nothing, so a replaced speed is reported whatever
            // was wrong with it.
            if (st.Speed != s.speed) Warn($"state '{s.name}': speed {s.speed} is not valid; using 1");
            // A blend list with entries takes precedence over the single clip.
            if (s.blend is { Count: > 0 })
            {
                st.BlendParam = FloatParam(s.blendParameter, "blend parameter", s.name);
                // Sorted because the animator scans thresholds upwards to find the pair around a
                // value; the sort is stable, so equal thresholds keep their file order.
                st.Blend = s.blend.Where(b => b?.clip is not null && float.IsFinite(b.threshold))
                    .Select(b => (b.clip!.Data, b.threshold)).OrderBy(b => b.threshold).ToArray();
                if (st.Blend.Length != s.blend.Count) Warn($"state '{s.name}': blend entries without a clip or threshold are skipped");
                foreach (var b in st.Blend) UseClip(b.Clip);
                if (st.Blend.Length > 0 && st.BlendParam < 0) Warn($"state '{s.name}': blend without a blend parameter plays its first clip");
            }
            else if (s.clip is not null)
            {
                st.Clip = s.clip.Data;
                UseClip(st.Clip);
            }
            else Warn($"state '{s.name}' has no clip; it holds the rest pose");
            // Must come before the add: states.Count is still this state's own index here.
            d.StateIndex[s.name] = states.Count;
            states.Add(st);
        }
        d.States = states.ToArray();
        d.Clips = clips.ToArray();
        if (!string.IsNullOrEmpty(c.defaultState))
        {
            if (d.StateIndex.TryGetValue(c.defaultState, out var di)) d.DefaultState = di;
            else Warn($"default state '{c.defaultState}' does not exist; using the first state");
        }

        var any = new List<Transition>();
        // One list per kept state, so a state's Index selects its transitions.
        var per = states.Select(_ => new List<Transition>()).ToArray();
        var ti = -1;
        foreach (var t in c.transitions ?? new())
        {
            // Counted before the null check, so the number in a warning is the entry's position in
            // the authored list.
            ti++;
            if (t is null) continue;
            var label = $"transition {ti} ({t.from} -> {t.to})";
            int from = -1;
            // The name "any" is tested first and leaves from at -1, so it is not looked up as a
            // state.
            if (t.from != "any" && !d.StateIndex.TryGetValue(t.from ?? "", out from)) { Warn($"{label}: no state '{t.from}'; skipped"); continue; }
            if (!d.StateIndex.TryGetValue(t.to ?? "", out var to)) { Warn($"{label}: no state '{t.to}'; skipped"); continue; }
            var conds = new List<Condition>();
            bool ok = true;
            foreach (var cond in t.conditions ?? new())
            {
                if (cond is null) continue;
                // A condition that cannot be tested drops the whole transition; kept without it,
                // the transition would fire too easily.
                if (!d.ParamIndex.TryGetValue(cond.parameter ?? "", out var pi)) { Warn($"{label}: no parameter '{cond.parameter}'; skipped"); ok = false; break; }
                var type = d.Params[pi].Type;
                // Operators are tied to types: True on an int, Greater on a bool or Equals on a
                // float is refused.
                bool fits = cond.op switch
                {
                    ConditionOp.True or ConditionOp.False => type is AnimationParameterType.Bool or AnimationParameterType.Trigger,
                    ConditionOp.Equals or ConditionOp.NotEquals => type == AnimationParameterType.Int,
                    _ => type is AnimationParameterType.Int or AnimationParameterType.Float,
                };
                if (!fits || !float.IsFinite(cond.value)) { Warn($"{label}: '{cond.op}' does not apply to {type} parameter '{cond.parameter}'; skipped"); ok = false; break; }
                // The pattern's "or" binds tighter than &&, so the whole-number test covers both
                // operators; Equals 2.5, for one, could hold for no int.
                if (cond.op is ConditionOp.Equals or ConditionOp.NotEquals && cond.value != MathF.Round(cond.value))
                {
                    Warn($"{label}: '{cond.op}' needs a whole number, not {cond.value}; skipped");
                    ok = false;
                    break;
                }
                conds.Add(new Condition(pi, cond.op, cond.value));
            }
            if (!ok) continue;
            var dur = t.duration;
            if (!float.IsFinite(dur) || dur < 0f) { Warn($"{label}: duration {dur} is not valid; using 0"); dur = 0f; }
            // A NaN or infinite exit time becomes -1, which means no wait.
            var tr = new Transition
            {
                From = from, To = to, Conditions = conds.ToArray(), Duration = dur,
                ExitTime = float.IsFinite(t.exitTime) ? t.exitTime : -1f,
            };
            // Lists fill in file order and the animator takes the first transition that holds, so
            // this order is the priority.
            if (from < 0) any.Add(tr); else per[from].Add(tr);
        }
        d.AnyTransitions = any.ToArray();
        d.StateTransitions = per.Select(l => l.ToArray()).ToArray();
        if (d.States.Length == 0) Warn("no states; animators using it do nothing");
        return d;
    }
}
