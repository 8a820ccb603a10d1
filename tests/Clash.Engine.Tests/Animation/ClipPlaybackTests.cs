/*
 * Checks how a clip becomes a pose over time: key interpolation, rest-relative and absolute keys,
 * looping, events, missing nodes, speed and blending. Most tests build a controller, step an
 * AnimRig by fixed frames and read the Hips position, whose X is chosen to show the clip time or
 * blend weight directly. The interpolation test evaluates the clip's data without a rig.
 */
using System.Numerics;
using Clash.Engine.Animation;
using Clash.Engine.Core;
using static Clash.Engine.Tests.Animation.AnimRig;

namespace Clash.Engine.Tests.Animation;

public class ClipPlaybackTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The keys are x = 0, 2 and 8 at times 0, 1 and 2. Linear at 1.5 gives 2 + 6 * 0.5 = 5. Smooth
    /// takes the middle slope from its neighbours, (8 - 0) / (2 - 0) = 4, and is flat at the last
    /// key as well, so at 1.5 the cubic gives 2 * 0.5 + 4 * 0.125 + 8 * 0.5 = 5.5. Step keeps the
    /// value of the last key reached.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0f, 0f)]
    [InlineData(KeyInterpolation.Linear, 0.5f, 1f)]   // between keys
    [InlineData(KeyInterpolation.Linear, 1f, 2f)]     // on a key
    [InlineData(KeyInterpolation.Linear, 1.5f, 5f)]
    [InlineData(KeyInterpolation.Linear, 2f, 8f)]
    [InlineData(KeyInterpolation.Linear, 9f, 8f)]     // after the last key: holds
    [InlineData(KeyInterpolation.Step, 0.75f, 0f)]
    [InlineData(KeyInterpolation.Step, 1f, 2f)]
    [InlineData(KeyInterpolation.Step, 1.9f, 2f)]
    [InlineData(KeyInterpolation.Smooth, 0.25f, 0.125f)] // flat at the first key, slope 4 at the middle key
    [InlineData(KeyInterpolation.Smooth, 1f, 2f)]
    [InlineData(KeyInterpolation.Smooth, 1.5f, 5.5f)]
    [InlineData(KeyInterpolation.Smooth, 2f, 8f)]
    public void Keys_are_interpolated_at_and_between_them(KeyInterpolation mode, float time, float x)
    {
        // Keys listed out of order on purpose: the clip sorts them.
        var clip = new AnimationClip { interpolation = mode, curves = { new NodeCurve { path = "Hips", position = { K(2, 8), K(0, 0), K(1, 2) } } } };
        // The clip sets no length, so the 2 expected below comes from the time of its last key.
        var d = clip.Data;
        Assert.Equal(2f, d.Length);
        Near(new Vector3(x, 0, 0), d.Evaluate(d.Nodes[0].Position, time));
    }

    [Fact]
    public void Rotation_keys_are_euler_degrees_turned_from_the_rest_pose_and_positions_add_to_it()
    {
        // ArmR sits below Hips in the rig, so this path also relies on a nested node being found
        // by its bare name.
        var clip = new AnimationClip
        {
            length = 1,
            curves = { new NodeCurve { path = "ArmR", position = { K(0, 0, 1), K(1, 0, 1) }, rotation = { K(0, 0), K(1, -90) } } },
        };
        using var rig = new AnimRig(Single(clip, loop: false));
        // The rest pose is set after the controller but before the first step, and must still be
        // the one the keys build on.
        rig.Arm.LocalPosition = new Vector3(0.2f, 0, 0);
        rig.Arm.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        rig.Step(0.5f);
        Near(new Vector3(0.2f, 1, 0), rig.Arm.LocalPosition);
        // At half time the keyed turn is -45 degrees, applied after the rest rotation in the arm's
        // own frame; swapping the factors would give another orientation.
        var expected = MathUtil.FromEuler(0, 90, 0) * MathUtil.FromEuler(-45, 0, 0);
        Assert.True(MathUtil.Angle(expected, rig.Arm.LocalRotation) < 0.01f);
        // Absolute keys replace the pose instead.
        clip.relativeToRest = false;
        // The first rig has already played this clip, so the changed flag needs a Refresh before
        // the second rig uses it.
        clip.Refresh();
        using var rig2 = new AnimRig(Single(clip, loop: false));
        rig2.Arm.LocalPosition = new Vector3(0.2f, 0, 0);
        rig2.Step(0.5f);
        Near(new Vector3(0, 1, 0), rig2.Arm.LocalPosition);
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(-45, 0, 0), rig2.Arm.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// NormalizedTime counts whole passes for a loop but stops at 1 for a one-shot: five frames of
    /// 0.25 s give 1.25 with the pose at 0.25, or 1 with the last pose. Steps of 0.25 and 0.5 are
    /// exact in binary, so the wrap case lands on 2 without rounding error.
    /// </summary>
    [Theory]
    [InlineData(true, 0.25f, 5, 0.25f, 1.25f)]  // wraps into the second pass
    [InlineData(true, 0.5f, 4, 0f, 2f)]        // exactly at a wrap: start of the next pass
    [InlineData(false, 0.25f, 5, 1f, 1f)]      // one-shot holds its last pose
    [InlineData(false, 0.25f, 2, 0.5f, 0.5f)]
    public void Looping_clips_wrap_and_one_shot_clips_hold(bool loop, float dt, int frames, float x, float normalized)
    {
        using var rig = new AnimRig(Single(HipsClip(1, K(0, 0), K(1, 1)), loop));
        rig.Step(dt, frames);
        Near(new Vector3(x, 0, 0), rig.Hips.LocalPosition);
        Assert.Equal(normalized, rig.Animator.CurrentState.NormalizedTime, 4);
        Assert.Equal(loop, rig.Animator.CurrentState.Loop);
        Assert.Equal(1f, rig.Animator.CurrentState.Length);
    }

    /// <summary>
    /// An event fires when the time moved through in a frame covers it, not when a frame lands on
    /// it. One looping frame of 2.5 s with the event at 0.9 covers 0.9 and 1.9 but not 2.9, so two
    /// are expected.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0.1f, 30, 1)]  // one-shot, small frames
    [InlineData(false, 0.5f, 0.9f, 3, 1)]   // the first frame skips over the event
    [InlineData(false, 1f, 0.3f, 10, 1)]    // event at the very end fires once, not on every held frame
    [InlineData(false, 0f, 0.1f, 5, 1)]     // event at the start fires on the first step
    [InlineData(true, 0.5f, 0.1f, 31, 3)]   // 3.1 s of a 1 s loop: passes 0, 1 and 2
    [InlineData(true, 0.5f, 0.7f, 4, 3)]    // frames of 0.7 s skip over the event and wrap (2.8 s)
    [InlineData(true, 0.9f, 2.5f, 1, 2)]    // one frame spanning two and a half passes fires each pass's event
    [InlineData(true, 0f, 0.25f, 9, 3)]     // loop start: 0, 1 and 2 (2.25 s)
    public void Clip_events_fire_once_per_pass(bool loop, float at, float dt, int frames, int expected)
    {
        var clip = HipsClip(1, K(0, 0), K(1, 1));
        clip.events.Add(new ClipEvent { time = at, name = "Hit" });
        using var rig = new AnimRig(Single(clip, loop));
        var fired = new List<string>();
        rig.Animator.EventFired += fired.Add;
        rig.Step(dt, frames);
        Assert.Equal(Enumerable.Repeat("Hit", expected), rig.Events.Names);
        // Receivers on the object and subscribers of EventFired must be told the same events in
        // the same order.
        Assert.Equal(rig.Events.Names, fired);
    }

    private sealed class Thrower : Component, IAnimationEventReceiver
    {
        public void OnAnimationEvent(string name) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Events_reach_only_enabled_receivers_and_a_failing_one_does_not_stop_the_others()
    {
        var clip = HipsClip(1, K(0, 0), K(1, 1));
        clip.events.Add(new ClipEvent { time = 0.2f, name = "OnDeath" });
        using var rig = new AnimRig(Single(clip, loop: false));
        // The order of adding matters: the thrower stands between the rig's own recorder and the
        // last one, so the last one hears the event just if the exception is contained per
        // receiver.
        rig.Root.AddComponent<Thrower>();
        var off = rig.Root.AddComponent<EventLog>();
        off.Enabled = false;
        var after = rig.Root.AddComponent<EventLog>();
        rig.Step(0.1f, 5);
        Assert.Equal(new[] { "OnDeath" }, rig.Events.Names);
        Assert.Equal(new[] { "OnDeath" }, after.Names);
        Assert.Empty(off.Names);
        Assert.Contains(rig.Log.Texts(LogLevel.Error), t => t.Contains("animation event 'OnDeath'"));
    }

    [Fact]
    public void A_missing_node_is_skipped_with_one_warning_and_the_others_still_move()
    {
        var clip = HipsClip(1, K(0, 0), K(1, 1));
        clip.curves.Add(new NodeCurve { path = "Tail", position = { K(0, 0), K(1, 5) } });
        clip.curves.Add(new NodeCurve { path = "Hips/Wing", position = { K(0, 0), K(1, 5) } });
        clip.curves.Add(new NodeCurve { path = "Hips/ArmR", position = { K(0, 0), K(1, 0, 2) } });
        using var rig = new AnimRig(Single(clip, loop: true));
        // Fifteen frames with two unmatched paths must still give a single warning, which names
        // both of them.
        rig.Step(0.1f, 15);
        var warning = Assert.Single(rig.Log.Texts(LogLevel.Warning));
        Assert.Contains("no node 'Tail'", warning);
        Assert.Contains("'Hips/Wing'", warning);
        Assert.True(rig.Hips.LocalPosition.X > 0f);
        Assert.True(rig.Arm.LocalPosition.Y > 0f);

        // A node added later is picked up by a rebind; nodes already bound keep their first rest pose.
        var tail = rig.Root.CreateChild("Tail").Transform;
        rig.Animator.Rebind();
        rig.Step(0.1f);
        // The clip is now at 1.6 s, so 0.6 into its second pass, and Tail gets 5 * 0.6 = 3. Had
        // Rebind taken the shown pose of 0.5 as a new rest, Hips would stand at 1.1.
        Near(new Vector3(0.6f, 0, 0), rig.Hips.LocalPosition);
        Near(new Vector3(3f, 0, 0), tail.LocalPosition);
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_pose_time_events_and_transitions()
    {
        var clip = HipsClip(1, K(0, 0), K(1, 1));
        clip.events.Add(new ClipEvent { time = 0.55f, name = "Hit" });
        // Without a defaultState the first state listed plays, and a condition without an op asks
        // for true.
        var ctl = new AnimationController
        {
            bools = { ["Go"] = false },
            states = { State("A", clip), State("B", HipsClip(1, K(0, 9))) },
            transitions = { new AnimationTransitionDef { from = "A", to = "B", conditions = { new TransitionCondition { parameter = "Go" } }, duration = 0 } },
        };
        using var rig = new AnimRig(ctl);
        rig.Step(0.1f, 5);
        var pose = rig.Hips.LocalPosition;
        rig.World.Clock.TimeScale = 0f;
        rig.Animator.SetBool("Go", true);
        rig.Step(0.1f, 20);
        Assert.Equal(pose, rig.Hips.LocalPosition);
        Assert.Equal(0.5f, rig.Animator.CurrentState.NormalizedTime, 4);
        Assert.Equal("A", rig.Animator.CurrentState.Name);
        Assert.Empty(rig.Events.Names);
        rig.World.Clock.TimeScale = 1f;
        // This frame takes A from 0.5 to 0.6, past the event at 0.55, and also switches to B. Both
        // must happen: the state being left still fires the events it passed in its last frame.
        rig.Step(0.1f);
        Assert.Equal("B", rig.Animator.CurrentState.Name);
        Assert.Equal(new[] { "Hit" }, rig.Events.Names);
    }

    /// <summary>
    /// The clip lasts 1 s and is stepped for 0.5 s, so the result is 0.5 times the three factors,
    /// for example 2 * 1 * 1 * 0.5 = 1. A negative product counts as 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1f, 1.0f)]   // state speed
    [InlineData(1f, 0.5f, 1f, 0.25f)] // speed parameter
    [InlineData(1f, 1f, 0.5f, 0.25f)] // animator speed
    [InlineData(2f, 0f, 1f, 0f)]      // a speed parameter of 0 holds
    [InlineData(1f, -3f, 1f, 0f)]     // negative speeds hold rather than run backwards
    public void Play_speed_is_state_speed_times_its_parameter_times_the_animator_speed(float stateSpeed, float param, float animatorSpeed, float normalized)
    {
        var ctl = new AnimationController
        {
            floats = { ["Rate"] = 1f },
            states = { new AnimationStateDef { name = "S", clip = HipsClip(1, K(0, 0), K(1, 1)), speed = stateSpeed, speedParameter = "Rate" } },
        };
        using var rig = new AnimRig(ctl);
        rig.Animator.SetFloat("Rate", param);
        rig.Animator.speed = animatorSpeed;
        rig.Step(0.1f, 5);
        Assert.Equal(normalized, rig.Animator.CurrentState.NormalizedTime, 4);
    }

    /// <summary>
    /// Both clips hold a constant pose, 0 and 10, so X shows the weight alone: value 1 lies halfway
    /// between thresholds 0 and 2 and gives 5. Values outside the thresholds take the nearest clip,
    /// without extrapolating.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 5f)]  // half-way between the clips
    [InlineData(2f, 10f)]
    [InlineData(7f, 10f)]
    public void A_blended_state_mixes_its_clips_by_the_blend_parameter(float value, float x)
    {
        var ctl = new AnimationController
        {
            floats = { ["Speed"] = 0f },
            states =
            {
                new AnimationStateDef
                {
                    name = "Move", blendParameter = "Speed",
                    blend = { new BlendClip { clip = HipsClip(1, K(0, 0)), threshold = 0 }, new BlendClip { clip = HipsClip(1, K(0, 10)), threshold = 2 } },
                },
            },
        };
        using var rig = new AnimRig(ctl);
        rig.Animator.SetFloat("Speed", value);
        rig.Step(0.1f);
        Near(new Vector3(x, 0, 0), rig.Hips.LocalPosition);
    }
}
