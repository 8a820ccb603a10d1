/*
 * Runs a controller's state machine for one object and poses the transforms its clips name. Each
 * late frame builds and binds if needed, advances the playing and outgoing states while collecting
 * events, moves the fade, tests transitions, blends and writes the pose, and hands out the events
 * last. Parameter setters and Play work before the first frame because they build on demand; they
 * change _values or the playback fields, which the next late frame reads. Poses are arrays
 * parallel to _nodes, and _result keeps the last one shown so an interrupted fade can start from
 * it.
 */
using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimationController"/> on the named nodes below its object. Runs in the late step, so
/// parameters set by any component's frame step are seen in the same frame; time is scaled game time times
/// <see cref="speed"/>. Clip events reach the <see cref="IAnimationEventReceiver"/> components of this object
/// after the frame's pose is written. In a <see cref="World.Unseen"/> world the pose is not written.
/// </summary>
public sealed class Animator : Component
{
    public AnimationController? controller;
    /// <summary>Play speed of the whole animator (0 holds the pose).</summary>
    public float speed = 1f;

    /// <summary>Raised for every clip event, after the receivers.</summary>
    public event Action<string>? EventFired;

    /// <summary>
    /// One run of a state. State is shared controller data; Norm belongs to this animator.
    /// </summary>
    private sealed class Playback
    {
        public readonly ControllerData.State State;
        /// <summary>
        /// Passes since entry. It keeps growing while a state loops, so it is a double to keep
        /// small steps from being rounded away.
        /// </summary>
        public double Norm;
        public Playback(ControllerData.State state, double norm) { State = state; Norm = norm; }
    }

    /// <summary>
    /// Local position, rotation and scale per bound node; index i means _nodes[i] in all three
    /// arrays.
    /// </summary>
    private sealed class Pose
    {
        public Vector3[] P = Array.Empty<Vector3>();
        public Quaternion[] R = Array.Empty<Quaternion>();
        public Vector3[] S = Array.Empty<Vector3>();
        public void Resize(int n)
        {
            // A change of size throws the old contents away, so a pose must be filled again after
            // Bind.
            if (P.Length == n) return;
            P = new Vector3[n]; R = new Quaternion[n]; S = new Vector3[n];
        }
        public void CopyFrom(Pose o)
        {
            // Copies by this pose's lengths, so both poses must have the same size; Bind resizes
            // all four together.
            Array.Copy(o.P, P, P.Length); Array.Copy(o.R, R, R.Length); Array.Copy(o.S, S, S.Length);
        }
        /// <summary>
        /// Moves this pose toward the other in place: w 0 leaves it alone, w 1 makes it the other.
        /// </summary>
        public void LerpTo(Pose o, float w)
        {
            for (int i = 0; i < P.Length; i++)
            {
                P[i] = Vector3.Lerp(P[i], o.P[i], w);
                R[i] = Quaternion.Slerp(R[i], o.R[i], w);
                S[i] = Vector3.Lerp(S[i], o.S[i], w);
            }
        }
    }

    private readonly record struct Rest(Vector3 P, Quaternion R, Vector3 S);

    private ControllerData? _data;
    private AnimationController? _builtFor;
    /// <summary>
    /// Current parameter values, indexed like _data.Params; bools and triggers are 0 or 1.
    /// </summary>
    private double[] _values = Array.Empty<double>();
    private Playback? _current;
    /// <summary>
    /// The state being faded out; null when there is no fade or when the fade starts from
    /// _snapshot.
    /// </summary>
    private Playback? _outgoing;
    private bool _fadeFromSnapshot;
    /// <summary>
    /// Seconds of animator time, so the animator's speed also stretches or shortens a fade.
    /// </summary>
    private float _fadeElapsed, _fadeDuration;

    /// <summary>
    /// False makes the next late frame run Bind before anything is sampled.
    /// </summary>
    private bool _bound;
    private readonly List<Transform> _nodes = new();
    private readonly List<Rest> _nodeRest = new();
    /// <summary>
    /// Node path to index in _nodes, or -1 for a path that was not found, so it is searched and
    /// reported once per bind.
    /// </summary>
    private readonly Dictionary<string, int> _nodeByPath = new(StringComparer.Ordinal);
    /// <summary>
    /// For each clip, the index in _nodes of its i-th node, or -1 for a missing one.
    /// </summary>
    private readonly Dictionary<ClipData, int[]> _bindings = new();
    /// <summary>
    /// Not cleared by a rebind or a new controller: by then the nodes are already posed, and
    /// reading them again would take an animated pose for the rest pose.
    /// </summary>
    private readonly Dictionary<Transform, Rest> _restByTransform = new();
    /// <summary>
    /// Work buffers: _in holds the source side of a fade, _temp the second clip of a blend,
    /// _snapshot the frozen start of an interrupted fade, _result the final pose.
    /// </summary>
    private readonly Pose _in = new(), _temp = new(), _snapshot = new(), _result = new();
    /// <summary>
    /// True once a pose exists for the present binding; StartState copies _result only then.
    /// </summary>
    private bool _hasResult;
    /// <summary>
    /// Filled by Advance and emptied by DispatchEvents, so receivers run after the pose is written.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    // ---- parameters ----

    public void SetBool(string name, bool value) => Set(name, AnimationParameterType.Bool, value ? 1 : 0);
    /// <summary>
    /// A missing or mistyped parameter reads as 0, so this gives false after a one-time warning.
    /// </summary>
    public bool GetBool(string name) => Get(name, AnimationParameterType.Bool) != 0;
    public void SetInt(string name, int value) => Set(name, AnimationParameterType.Int, value);
    public int GetInt(string name) => (int)Get(name, AnimationParameterType.Int);
    public void SetFloat(string name, float value)
    {
        // The old value stays. A NaN let through would fail each threshold test and spoil blend
        // weights.
        if (!float.IsFinite(value)) { WarnOnce($"nan:{name}", $"float '{name}' = {value} ignored"); return; }
        Set(name, AnimationParameterType.Float, value);
    }
    public float GetFloat(string name) => (float)Get(name, AnimationParameterType.Float);
    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, AnimationParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimationParameterType.Trigger, 0);
    public bool GetTrigger(string name) => Get(name, AnimationParameterType.Trigger) != 0;

    public void SetBool(AnimatorParameter p, bool value) => Set(p, AnimationParameterType.Bool, value ? 1 : 0);
    public void SetInt(AnimatorParameter p, int value) => Set(p, AnimationParameterType.Int, value);
    public void SetFloat(AnimatorParameter p, float value)
    {
        // Takes the overload by name for its one-time warning; nothing is stored.
        if (!float.IsFinite(value)) { SetFloat(p.Name, value); return; }
        Set(p, AnimationParameterType.Float, value);
    }

    // Index + 1 of each parameter handle's name in _slotsFor's parameters; 0: not looked up yet, -1: not there.
    private int[] _slots = Array.Empty<int>();
    /// <summary>
    /// The controller data _slots was filled from; its indices mean nothing for other data.
    /// </summary>
    private ControllerData? _slotsFor;

    private void Set(AnimatorParameter p, AnimationParameterType type, double value)
    {
        // Must run before _values is touched, because it may build and so replace that array.
        var i = KnownIndex(p, type);
        if (i >= 0) _values[i] = value;
        // A name the controller lacks, one of another type or no controller: the name's way, with its warning.
        else Set(p.Name, type, value);
    }

    /// <summary>
    /// Finds a parameter by its handle's slot, with a name lookup only the first time. An index of
    /// 0 is stored as 1 and returned as 0, which keeps a stored 0 free to mean "not looked up".
    /// </summary>
    private int KnownIndex(AnimatorParameter p, AnimationParameterType type)
    {
        if (!EnsureBuilt()) return -1;
        var data = _data!;
        if (!ReferenceEquals(_slotsFor, data))
        {
            Array.Clear(_slots);
            _slotsFor = data;
        }
        var slot = p.Slot;
        // At least doubles, so rising slots do not resize each time; new entries are 0, thus not
        // looked up yet.
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        var known = _slots[slot];
        if (known == 0) _slots[slot] = known = data.ParamIndex.TryGetValue(p.Name, out var found) ? found + 1 : -1;
        // The type is checked on each call because the slot remembers only the name, and one
        // handle can be passed to setters of different types.
        if (known < 0 || data.Params[known - 1].Type != type) return -1;
        return known - 1;
    }

    /// <summary>
    /// Lookup by name behind the string setters and getters: -1 with a one-time warning when there
    /// is nothing to use, so callers skip the write or return 0.
    /// </summary>
    private int ParamIndex(string name, AnimationParameterType type)
    {
        if (!EnsureBuilt()) { WarnOnce($"noctl:{name}", $"no controller; parameter '{name}' ignored"); return -1; }
        if (!_data!.ParamIndex.TryGetValue(name ?? "", out var i)) { WarnOnce($"nopar:{name}", $"no parameter '{name}'"); return -1; }
        var actual = _data.Params[i].Type;
        if (actual != type) { WarnOnce($"type:{name}:{type}", $"parameter '{name}' is {actual}, not {type}"); return -1; }
        return i;
    }

    private void Set(string name, AnimationParameterType type, double value)
    {
        var i = ParamIndex(name, type);
        if (i >= 0) _values[i] = value;
    }

    private double Get(string name, AnimationParameterType type)
    {
        var i = ParamIndex(name, type);
        return i >= 0 ? _values[i] : 0;
    }

    // ---- states ----

    /// <summary>Switches to a state at once, at the given normalized time.</summary>
    public void Play(string state, float normalizedTime = 0f) => CrossFade(state, 0f, normalizedTime);

    /// <summary>Fades from what plays now to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration, float normalizedTime = 0f)
    {
        if (!EnsureBuilt()) { WarnOnce($"noctl-play:{state}", $"no controller; cannot play '{state}'"); return; }
        // An unknown state leaves the present one playing.
        if (!_data!.StateIndex.TryGetValue(state ?? "", out var si)) { WarnOnce($"nostate:{state}", $"no state '{state}'"); return; }
        // Unusable arguments turn into 0: a cut instead of a fade, and a start at the beginning.
        if (!float.IsFinite(duration) || duration < 0f) duration = 0f;
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f) normalizedTime = 0f;
        StartState(_data.States[si], duration, normalizedTime);
    }

    /// <summary>The state playing, or being faded to.</summary>
    public AnimationStateInfo CurrentState => EnsureBuilt() && _current is not null ? Info(_current) : default;
    /// <summary>The state being faded out, when a fade from a playing state is under way.</summary>
    public AnimationStateInfo? PreviousState => _outgoing is not null && InFade ? Info(_outgoing) : null;
    public bool IsInTransition => InFade;
    /// <summary>Weight of <see cref="CurrentState"/> in the pose (1 outside a fade).</summary>
    public float TransitionWeight => InFade ? MathUtil.Clamp01(_fadeElapsed / _fadeDuration) : 1f;

    /// <summary>
    /// The duration must be above 0 as well as a source being present; TransitionWeight divides by
    /// it.
    /// </summary>
    private bool InFade => _fadeDuration > 0f && (_outgoing is not null || _fadeFromSnapshot);

    /// <summary>
    /// The length of a blend state follows its blend parameter, so it can differ between two calls
    /// in the same state.
    /// </summary>
    private AnimationStateInfo Info(Playback p) =>
        new(p.State.Name, (float)p.Norm, StateLength(p.State), p.State.Loop);

    /// <summary>Looks the nodes up again (after the model's hierarchy changed). Rest poses already known are kept.</summary>
    public void Rebind() => _bound = false;

    // ---- build ----

    private bool EnsureBuilt()
    {
        // A changed controller is noticed here, at the next call or frame that needs it, not at
        // assignment. It restarts everything: parameters return to defaults and the default state
        // begins.
        if (!ReferenceEquals(controller, _builtFor) || (_builtFor is not null && _data is null))
        {
            _builtFor = controller;
            _data = controller?.Data;
            _current = _outgoing = null;
            _fadeFromSnapshot = false;
            _fadeDuration = _fadeElapsed = 0f;
            _hasResult = false;
            _bound = false;
            if (_data is not null)
            {
                // A fresh array per animator, since the defaults sit in data shared with others.
                _values = _data.Params.Select(p => p.Default).ToArray();
                if (_data.States.Length > 0) _current = new Playback(_data.States[_data.DefaultState], 0);
            }
        }
        // Also false for a controller without states, so parameters, Play and frames do nothing
        // with one.
        return _data is not null && _current is not null;
    }

    /// <summary>
    /// Resolves each clip's node paths to transforms once, so sampling works with plain indices.
    /// Needs _data, so EnsureBuilt must have returned true.
    /// </summary>
    private void Bind()
    {
        _bound = true;
        _nodes.Clear(); _nodeRest.Clear(); _nodeByPath.Clear(); _bindings.Clear();
        var missing = new List<string>();
        foreach (var clip in _data!.Clips)
        {
            var map = new int[clip.Nodes.Length];
            for (int i = 0; i < map.Length; i++)
            {
                var path = clip.Nodes[i].Path;
                // Paths are shared across clips: two clips that move the same path get the same
                // index and so the same pose entry.
                if (!_nodeByPath.TryGetValue(path, out var ni))
                {
                    var t = FindNode(path);
                    if (t is null)
                    {
                        ni = -1;
                        missing.Add($"'{path}' (clip '{clip.Name}')");
                    }
                    else
                    {
                        if (!_restByTransform.TryGetValue(t, out var rest))
                            _restByTransform[t] = rest = new Rest(t.LocalPosition, t.LocalRotation, t.LocalScale);
                        ni = _nodes.Count;
                        _nodes.Add(t);
                        _nodeRest.Add(rest);
                    }
                    _nodeByPath[path] = ni;
                }
                map[i] = ni;
            }
            _bindings[clip] = map;
        }
        if (missing.Count > 0)
            Log.Warning($"Animator on '{Name}': no node {string.Join(", ", missing)} below it; those keys are skipped");
        // Must follow the loop, when the node count is final.
        foreach (var p in new[] { _in, _temp, _snapshot, _result }) p.Resize(_nodes.Count);
        // _result no longer matches the new nodes; a fade started before the next pose must not
        // copy it.
        _hasResult = false;
    }

    /// <summary>"" is this object; "A/B" walks children by name; a plain name is the shallowest node of that name.</summary>
    private Transform? FindNode(string path)
    {
        var root = Transform;
        if (path.Length == 0) return root;
        if (path.Contains('/'))
        {
            var t = root;
            // Empty parts are dropped, so "A//B" equals "A/B". Only the first live child of each
            // name is followed, with no return to a later twin if the next part is missing below
            // it.
            foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                Transform? next = null;
                foreach (var c in t.Children) if (c.SceneObject.Name == part && !c.SceneObject.IsDestroyed) { next = c; break; }
                if (next is null) return null;
                t = next;
            }
            return t;
        }
        // Breadth first, so a skeleton node wins over a same-named node of an attached weapon or head model.
        var queue = new Queue<Transform>(root.Children);
        // The queue starts with the children, so a plain name does not match this object itself.
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            // Its children are not queued either, so the whole branch is left out.
            if (t.SceneObject.IsDestroyed) continue;
            if (t.SceneObject.Name == path) return t;
            foreach (var c in t.Children) queue.Enqueue(c);
        }
        return null;
    }

    // ---- playback ----

    private void StartState(ControllerData.State state, float duration, double norm)
    {
        var next = new Playback(state, norm);
        // Without a duration or anything to fade from this is a cut, which also ends a fade under
        // way.
        if (duration <= 0f || _current is null)
        {
            _outgoing = null;
            _fadeFromSnapshot = false;
            _fadeDuration = _fadeElapsed = 0f;
        }
        else
        {
            // Interrupting a fade: fade on from the pose last shown rather than jumping to either side of it.
            if (InFade && _hasResult)
            {
                _snapshot.CopyFrom(_result);
                _fadeFromSnapshot = true;
                _outgoing = null;
            }
            else
            {
                // The old state keeps advancing during the fade, unlike a snapshot, which stands
                // still.
                _outgoing = _current;
                _fadeFromSnapshot = false;
            }
            _fadeDuration = duration;
            _fadeElapsed = 0f;
        }
        // Assigned last, because the old _current is needed above as the fade's source.
        _current = next;
    }

    /// <summary>
    /// State speed times its parameter: 2 with a parameter of 0.5 gives 1. A negative or non-finite
    /// product gives 0, so a state stands still rather than playing backwards.
    /// </summary>
    private float StateSpeed(ControllerData.State s)
    {
        var k = s.Speed;
        if (s.SpeedParam >= 0) k *= (float)_values[s.SpeedParam];
        return k > 0f && float.IsFinite(k) ? k : 0f;
    }

    /// <summary>
    /// Picks the clips around the blend value and the weight of the second. With thresholds 0, 2
    /// and 6 and a value of 3, it gives the clips at 2 and 6 with w = (3 - 2) / 4 = 0.25. Values
    /// outside the range give the end clip alone.
    /// </summary>
    private (ClipData? a, ClipData? b, float w) BlendOf(ControllerData.State s)
    {
        if (s.Blend.Length == 0) return (s.Clip, null, 0f);
        var bl = s.Blend;
        if (s.BlendParam < 0 || bl.Length == 1) return (bl[0].Clip, null, 0f);
        var v = (float)_values[s.BlendParam];
        if (v <= bl[0].Threshold) return (bl[0].Clip, null, 0f);
        for (int i = 1; i < bl.Length; i++)
        {
            // A value equal to a threshold moves on, so it gives that clip at weight 0 in the next
            // pair, or the last clip.
            if (v >= bl[i].Threshold) continue;
            var span = bl[i].Threshold - bl[i - 1].Threshold;
            var w = span > 0f ? (v - bl[i - 1].Threshold) / span : 1f;
            return (bl[i - 1].Clip, bl[i].Clip, w);
        }
        return (bl[^1].Clip, null, 0f);
    }

    /// <summary>
    /// Seconds of one pass, mixed by blend weight: clips of 1 s and 2 s at w 0.25 give 1.25 s.
    /// Without a clip it is 0.
    /// </summary>
    private float StateLength(ControllerData.State s)
    {
        var (a, b, w) = BlendOf(s);
        var la = a?.Length ?? 0f;
        return b is null ? la : MathUtil.LerpUnclamped(la, b.Length, w);
    }

    /// <summary>
    /// Moves a playback on and queues the events it crosses. A speed of 0 changes nothing and
    /// queues nothing.
    /// </summary>
    private void Advance(Playback p, double dt)
    {
        var s = p.State;
        var d = dt * StateSpeed(s);
        if (d <= 0) return;
        var (a, b, w) = BlendOf(s);
        // Only the heavier clip of a blend gives events, the second one at an even split;
        // otherwise similar clips, such as walk and run, would each report a footstep.
        var events = (b is not null && w >= 0.5f ? b : a)?.Events ?? Array.Empty<(float, string)>();
        var clipLength = (b is not null && w >= 0.5f ? b : a)?.Length ?? 0f;
        var length = StateLength(s);
        var prev = p.Norm;
        // Catches lengths near 0 before the division below.
        if (length <= 1e-6f)
        {
            // A still pose: one pass that ends at once.
            if (prev >= 1) return;
            p.Norm = 1;
            foreach (var e in events) _events.Add(e.Item2);
            return;
        }
        // Seconds become passes: 0.2 s in a 0.8 s state adds 0.25.
        var next = prev + d / length;
        if (!s.Loop)
        {
            if (prev >= 1) return;
            next = Math.Min(next, 1);
            foreach (var e in events)
            {
                // Event times are divided by their own clip's length, not the blended one, since
                // both clips run on the same normalized time.
                var en = e.Item1 / clipLength;
                // The range includes prev but not next, so an event on a frame boundary fires
                // once, in the later frame. A finished one-shot has no later frame, so events at
                // the very end are let through when next reaches 1.
                if ((en >= prev && en < next) || (next >= 1 && en >= 1)) _events.Add(e.Item2);
            }
        }
        else if (events.Length > 0)
        {
            // Each pass crossed in this frame fires its events once; a huge step is capped rather than flooding.
            var from = Math.Max(prev, next - 64);
            for (var pass = Math.Floor(from); pass < next; pass++)
                foreach (var e in events)
                {
                    // Event position counted in passes. From 0.9 to 1.2, an event at 0.1 misses in
                    // pass 0 (0.1) and fires in pass 1 (1.1).
                    var at = pass + e.Item1 / clipLength;
                    if (at >= from && at < next) _events.Add(e.Item2);
                }
        }
        p.Norm = next;
    }

    /// <summary>
    /// Turns passes into seconds within a clip. On a 2 s clip, 2.25 gives 0.5 s when looping and 2
    /// s, the end, when not.
    /// </summary>
    private static float ClipTime(ClipData clip, double norm, bool loop)
    {
        if (loop)
        {
            var f = norm - Math.Floor(norm);
            return (float)(f * clip.Length);
        }
        return (float)(Math.Min(norm, 1) * clip.Length);
    }

    private void FillRest(Pose into)
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            var r = _nodeRest[i];
            into.P[i] = r.P; into.R[i] = r.R; into.S[i] = r.S;
        }
    }

    private void SampleClip(ClipData clip, float time, Pose into)
    {
        // Starts from rest, so nodes this clip does not move show their rest pose instead of what
        // the buffer held before.
        FillRest(into);
        if (!_bindings.TryGetValue(clip, out var map)) return;
        for (int i = 0; i < map.Length; i++)
        {
            var ni = map[i];
            if (ni < 0) continue;
            var n = clip.Nodes[i];
            var rest = _nodeRest[ni];
            if (!n.Position.IsEmpty)
            {
                var v = clip.Evaluate(n.Position, time);
                into.P[ni] = clip.Relative ? rest.P + v : v;
            }
            if (!n.Rotation.IsEmpty)
            {
                // Angles are interpolated per axis and then converted, so motion between keys
                // follows the authored numbers, not the shortest arc.
                var q = MathUtil.FromEuler(clip.Evaluate(n.Rotation, time));
                // The clip's rotation is combined with the rest rotation, then normalized to
                // remove rounding drift from the product.
                into.R[ni] = clip.Relative ? Quaternion.Normalize(rest.R * q) : q;
            }
            if (!n.Scale.IsEmpty)
            {
                var v = clip.Evaluate(n.Scale, time);
                into.S[ni] = clip.Relative ? rest.S * v : v;
            }
        }
    }

    /// <summary>
    /// Samples both clips of a blend at the same normalized time, so clips of different lengths
    /// stay in step. The target must not be _temp, which the second clip overwrites.
    /// </summary>
    private void SampleState(Playback p, Pose into)
    {
        var (a, b, w) = BlendOf(p.State);
        if (a is null) { FillRest(into); return; }
        SampleClip(a, ClipTime(a, p.Norm, p.State.Loop), into);
        if (b is not null && w > 0f)
        {
            SampleClip(b, ClipTime(b, p.Norm, p.State.Loop), _temp);
            into.LerpTo(_temp, w);
        }
    }

    private bool Holds(ControllerData.Transition t)
    {
        // Measured on the current state, whose Norm grows past 1 when looping: an exit time of 0.5
        // is still met at 1.2. The small tolerance absorbs rounding in the summed steps.
        if (t.ExitTime >= 0f && _current!.Norm < t.ExitTime - 1e-6) return false;
        foreach (var c in t.Conditions)
        {
            var v = _values[c.Param];
            bool ok = c.Op switch
            {
                ConditionOp.True => v != 0,
                ConditionOp.False => v == 0,
                ConditionOp.Equals => v == c.Value,
                ConditionOp.NotEquals => v != c.Value,
                ConditionOp.Greater => v > c.Value,
                ConditionOp.Less => v < c.Value,
                _ => false,
            };
            if (!ok) return false;
        }
        // Reached with no conditions too, so such a transition fires as soon as its exit time
        // allows.
        return true;
    }

    /// <summary>
    /// Fires at most one transition per call. During a fade _current is already the incoming state,
    /// so its transitions can interrupt that fade.
    /// </summary>
    private void TryTransitions()
    {
        var d = _data!;
        ControllerData.Transition? fire = null;
        // These come before the state's own transitions. The one leading to the present state is
        // passed over; otherwise it would restart that state for as long as its conditions hold.
        foreach (var t in d.AnyTransitions)
            if (t.To != _current!.State.Index && Holds(t)) { fire = t; break; }
        if (fire is null)
            foreach (var t in d.StateTransitions[_current!.State.Index])
                if (Holds(t)) { fire = t; break; }
        if (fire is null) return;
        // Only triggers tested by the fired transition are cleared; others stay set for a later
        // one.
        foreach (var c in fire.Conditions)
            if (d.Params[c.Param].Type == AnimationParameterType.Trigger) _values[c.Param] = 0;
        StartState(d.States[fire.To], fire.Duration, 0);
    }

    protected override void OnLateFrame()
    {
        if (!EnsureBuilt()) return;
        if (!_bound) Bind();
        var k = speed;
        if (!float.IsFinite(k) || k < 0f) { WarnOnce("speed", $"speed {k} is not valid; holding the pose"); k = 0f; }
        double dt = World.Clock.FrameDeltaTime * k;
        _events.Clear();
        // With time stopped nothing advances and no transition is tested, so triggers wait; the
        // pose is still written.
        if (dt > 0)
        {
            Advance(_current!, dt);
            // Advances the state being faded out too, so its events go on firing until the fade
            // ends.
            if (_outgoing is not null && InFade) Advance(_outgoing, dt);
            if (InFade)
            {
                _fadeElapsed += (float)dt;
                // Clears the source as well as the times, so the next frame samples only the
                // current state.
                if (_fadeElapsed >= _fadeDuration) { _outgoing = null; _fadeFromSnapshot = false; _fadeDuration = _fadeElapsed = 0f; }
            }
            // After the advance, so exit times see this frame's position. A fade begun here has
            // weight 0 and first shows its source pose.
            TryTransitions();
        }
        // In a world nobody sees (a dedicated server, a headless client) the pose is only for looking at: nothing
        // there reads the posed nodes, while states, transitions and clip events go on as before (a fade interrupted
        // there goes on from the last pose shown, as it would, so the states reported stay the same).
        if (!World.Unseen) WritePose();
        else if (_nodes.Count > 0) _hasResult = true;
        DispatchEvents();
    }

    private void WritePose()
    {
        if (_nodes.Count == 0) return;
        // Sampled before the fade, which blends toward it.
        SampleState(_current!, _result);
        if (InFade)
        {
            if (_fadeFromSnapshot) _in.CopyFrom(_snapshot);
            else SampleState(_outgoing!, _in);
            // _in holds the outgoing pose; blend toward the incoming one.
            _in.LerpTo(_result, TransitionWeight);
            // Back into _result, because that is where StartState takes the last shown pose from.
            _result.CopyFrom(_in);
        }
        _hasResult = true;
        for (int i = 0; i < _nodes.Count; i++)
        {
            var t = _nodes[i];
            // A destroyed node stays in the list until the next Bind, so it is passed over here.
            if (t.SceneObject.IsDestroyed) continue;
            // Written only when different, so a held pose causes no needless transform changes. A
            // bound node moved by other code is set back here.
            if (t.LocalPosition != _result.P[i]) t.LocalPosition = _result.P[i];
            if (t.LocalRotation != _result.R[i]) t.LocalRotation = _result.R[i];
            if (t.LocalScale != _result.S[i]) t.LocalScale = _result.S[i];
        }
    }

    private void DispatchEvents()
    {
        if (_events.Count == 0) return;
        // Copied and cleared first, so the loop does not depend on a list that receivers could
        // change through this animator.
        var names = _events.ToArray();
        _events.Clear();
        foreach (var name in names)
        {
            // Tested for each event, because a receiver of the one before may have destroyed this
            // object.
            if (IsDestroyed || sceneObject is null) return;
            // A copy, so a receiver can add or remove components during the loop.
            foreach (var c in SceneObject.Components.ToArray())
            {
                if (c is not IAnimationEventReceiver r || !c.IsActiveAndEnabled) continue;
                // Caught per receiver, so one that throws does not keep the event from the rest.
                try { r.OnAnimationEvent(name); }
                catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.Name}' failed on animation event '{name}': {e}"); }
            }
            try { EventFired?.Invoke(name); }
            catch (Exception e) { Log.Error($"Animation event '{name}' handler on '{Name}' failed: {e}"); }
        }
    }

    /// <summary>
    /// Logs a text once per key for this animator's lifetime, so a bad call made each frame does
    /// not fill the log.
    /// </summary>
    private void WarnOnce(string key, string text)
    {
        if (_warned.Add(key)) Log.Warning($"Animator on '{Name}': {text}");
    }
}
