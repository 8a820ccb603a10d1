/*
 * Checks when an Animator changes state and what it shows meanwhile: conditions on each kind of
 * parameter, triggers, exit times, cross-fades, interrupted fades, any-state transitions and
 * playing by name. Further tests cover bad controller entries and a change of controller. Most
 * start from TwoStates, whose constant poses of 0 for Idle and 10 for Move make the Hips X
 * position a direct reading of the blend. Parameters are set between steps, and transitions are
 * taken during a step.
 */
using System.Numerics;
using Clash.Engine.Animation;
using Clash.Engine.Core;
using static Clash.Engine.Tests.Animation.AnimRig;

namespace Clash.Engine.Tests.Animation;

public class TransitionTests
{
    /// <summary>
    /// The value matters for the comparing ops; True and False leave it at 0.
    /// </summary>
    private static TransitionCondition When(string p, ConditionOp op, float value = 0) => new() { parameter = p, op = op, value = value };

    /// <summary>
    /// Move is listed first and Idle is the default, so starting in Idle proves that defaultState
    /// decides and not the order. An exitTime of -1 means no waiting: the conditions alone start
    /// the transition.
    /// </summary>
    private static AnimationController TwoStates(float duration, float exitTime = -1f, params TransitionCondition[] conds) => new()
    {
        bools = { ["Flag"] = false },
        ints = { ["Id"] = 0 },
        floats = { ["Speed"] = 0f },
        triggers = { "Go" },
        defaultState = "Idle",
        states = { State("Move", HipsClip(1, K(0, 10))), State("Idle", HipsClip(1, K(0, 0))) },
        transitions = { new AnimationTransitionDef { from = "Idle", to = "Move", conditions = conds.ToList(), duration = duration, exitTime = exitTime } },
    };

    /// <summary>
    /// These handles are shared by tests that each have their own animator, so a handle must not be
    /// tied to one animator or controller. None of the controllers here declares Nope.
    /// </summary>
    private static readonly AnimatorParameter Flag = new("Flag"), Id = new("Id"), Speed = new("Speed"), Nope = new("Nope");

    /// <summary>
    /// Each row holds the condition on Idle to Move, what is done to the animator before the step,
    /// and whether Move is expected. Greater and Less are strict, so an Id of 2 is neither above
    /// nor below 2. A set that is ignored leaves the default in place: NaN keeps Speed at 0, which
    /// is below 0.5 and so still moves, while an int sent to Flag leaves it false and does not.
    /// </summary>
    public static TheoryData<TransitionCondition, Action<Animator>, bool> Conditions => new()
    {
        { When("Flag", ConditionOp.True), a => a.SetBool("Flag", true), true },
        { When("Flag", ConditionOp.True), a => { }, false },
        { When("Flag", ConditionOp.False), a => { }, true },
        { When("Flag", ConditionOp.False), a => a.SetBool("Flag", true), false },
        { When("Id", ConditionOp.Equals, 3), a => a.SetInt("Id", 3), true },
        { When("Id", ConditionOp.Equals, 3), a => a.SetInt("Id", 2), false },
        { When("Id", ConditionOp.NotEquals, 0), a => a.SetInt("Id", -1), true },
        { When("Id", ConditionOp.Greater, 2), a => a.SetInt("Id", 2), false },
        { When("Id", ConditionOp.Less, 2), a => a.SetInt("Id", 1), true },
        { When("Id", ConditionOp.Less, 2), a => a.SetInt("Id", 2), false },
        { When("Speed", ConditionOp.Greater, 0.5f), a => a.SetFloat("Speed", 0.6f), true },
        { When("Speed", ConditionOp.Greater, 0.5f), a => a.SetFloat("Speed", 0.5f), false },
        { When("Speed", ConditionOp.Less, 0.5f), a => a.SetFloat("Speed", 0.4f), true },
        { When("Speed", ConditionOp.Less, 0.5f), a => a.SetFloat("Speed", 0.5f), false },
        { When("Speed", ConditionOp.Less, 0.5f), a => a.SetFloat("Speed", float.NaN), true }, // NaN is ignored: stays 0
        { When("Go", ConditionOp.True), a => a.SetTrigger("Go"), true },
        { When("Go", ConditionOp.True), a => { a.SetTrigger("Go"); a.ResetTrigger("Go"); }, false },
        { When("Flag", ConditionOp.True), a => a.SetInt("Flag", 1), false }, // wrong kind: ignored
        // The same through kept parameter handles.
        { When("Flag", ConditionOp.True), a => a.SetBool(Flag, true), true },
        { When("Flag", ConditionOp.False), a => a.SetBool(Flag, true), false },
        { When("Id", ConditionOp.Equals, 3), a => a.SetInt(Id, 3), true },
        { When("Id", ConditionOp.Equals, 3), a => a.SetInt(Id, 2), false },
        { When("Speed", ConditionOp.Greater, 0.5f), a => a.SetFloat(Speed, 0.6f), true },
        { When("Speed", ConditionOp.Greater, 0.5f), a => a.SetFloat(Speed, 0.5f), false },
        { When("Speed", ConditionOp.Less, 0.5f), a => a.SetFloat(Speed, float.NaN), true },
        { When("Flag", ConditionOp.True), a => a.SetInt(Flag, 1), false },
        { When("Flag", ConditionOp.True), a => { a.SetBool(Flag, true); a.SetBool(Flag, false); }, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Parameters_drive_transitions(TransitionCondition cond, Action<Animator> set, bool moves)
    {
        // With a duration of 0 the switch is complete in the frame that starts it, so X is already
        // 10 after one step.
        using var rig = new AnimRig(TwoStates(0f, -1f, cond));
        set(rig.Animator);
        rig.Step(0.1f);
        Assert.Equal(moves ? "Move" : "Idle", rig.Animator.CurrentState.Name);
        Assert.Equal(moves ? 10f : 0f, rig.Hips.LocalPosition.X, 4);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_fires()
    {
        var ctl = TwoStates(0f, -1f, When("Go", ConditionOp.True));
        // The way back asks for the same trigger. If the first transition left it set, the
        // following steps would return to Idle.
        ctl.transitions.Add(new AnimationTransitionDef { from = "Move", to = "Idle", conditions = { When("Go", ConditionOp.True) }, duration = 0 });
        using var rig = new AnimRig(ctl);
        rig.Animator.SetTrigger("Go");
        rig.Step(0.1f);
        Assert.Equal("Move", rig.Animator.CurrentState.Name);
        Assert.False(rig.Animator.GetTrigger("Go"));
        rig.Step(0.1f, 3);
        Assert.Equal("Move", rig.Animator.CurrentState.Name);
    }

    [Fact]
    public void A_transition_with_an_exit_time_waits_for_the_source_state()
    {
        // No condition is given, so the exit time alone starts the transition. The clip lasts 1 s:
        // seven steps reach 0.7, short of 0.75, and the eighth reaches 0.8.
        using var rig = new AnimRig(TwoStates(0f, 0.75f));
        rig.Step(0.1f, 7);
        Assert.Equal("Idle", rig.Animator.CurrentState.Name);
        rig.Step(0.1f);
        Assert.Equal("Move", rig.Animator.CurrentState.Name);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_outgoing_to_the_incoming_state_over_its_duration()
    {
        using var rig = new AnimRig(TwoStates(0.5f, -1f, When("Flag", ConditionOp.True)));
        // One step in Idle first, so that the fade starts from a state that is already playing.
        rig.Step(0.1f);
        rig.Animator.SetBool("Flag", true);
        var xs = new List<float>();
        var weights = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            rig.Step(0.1f);
            xs.Add(rig.Hips.LocalPosition.X);
            weights.Add(rig.Animator.TransitionWeight);
        }
        // The transition starts in the first frame (weight 0), then gains 0.1 / 0.5 a frame.
        var expected = new[] { 0f, 2f, 4f, 6f, 8f, 10f, 10f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], xs[i], 3);
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f }, weights.Select(w => MathF.Round(w, 3)));
        // Once the weight reaches 1 the fade is over: the outgoing state is dropped, and the
        // weight stays at 1 rather than going back to 0.
        Assert.False(rig.Animator.IsInTransition);
        Assert.Null(rig.Animator.PreviousState);
    }

    [Fact]
    public void An_interrupted_fade_continues_from_the_pose_shown_without_a_jump()
    {
        var ctl = TwoStates(1f, -1f, When("Flag", ConditionOp.True));
        ctl.states.Add(State("Back", HipsClip(1, K(0, -10))));
        // The source is Move, the state being faded in. That one counts as current during a fade,
        // so its transitions can interrupt it.
        ctl.transitions.Add(new AnimationTransitionDef { from = "Move", to = "Back", conditions = { When("Id", ConditionOp.Equals, 1) }, duration = 1f });
        using var rig = new AnimRig(ctl);
        rig.Step(0.1f);
        rig.Animator.SetBool("Flag", true);
        // The first of the six steps starts the fade at weight 0 and the other five add 0.1 each,
        // giving 0.5 and X = 5.
        rig.Step(0.1f, 6); // Idle -> Move at weight 0.5
        Assert.Equal(5f, rig.Hips.LocalPosition.X, 3);
        Assert.Equal("Idle", rig.Animator.PreviousState?.Name);
        rig.Animator.SetInt("Id", 1);
        rig.Step(0.1f);
        Assert.Equal("Back", rig.Animator.CurrentState.Name);
        // The new fade is at weight 0 here and must show the mixed pose of 5. Starting from Move's
        // own pose would jump to 10.
        Assert.Equal(5f, rig.Hips.LocalPosition.X, 3);
        rig.Step(0.1f);
        // One frame later the weight is 0.1, so X = 5 - 15 * 0.1 = 3.5.
        Assert.Equal(5f + (-10f - 5f) * 0.1f, rig.Hips.LocalPosition.X, 3);
    }

    [Fact]
    public void Any_state_transitions_do_not_restart_their_target_and_states_are_played_by_name()
    {
        var clip = HipsClip(1, K(0, 0), K(1, 1));
        var ctl = new AnimationController
        {
            bools = { ["IsDead"] = false },
            states = { State("Idle", HipsClip(1, K(0, 0))), State("Dead", clip, loop: false), State("Card", HipsClip(2, K(0, 0), K(2, 4)), loop: false) },
            transitions = { new AnimationTransitionDef { from = "any", to = "Dead", conditions = { When("IsDead", ConditionOp.True) }, duration = 0 } },
        };
        using var rig = new AnimRig(ctl);
        rig.Animator.SetBool("IsDead", true);
        rig.Step(0.1f, 5);
        Assert.Equal("Dead", rig.Animator.CurrentState.Name);
        // The first step enters Dead at time 0 and the other four add 0.1 each. IsDead stays true
        // throughout, so a transition that restarted its own target would hold the time at 0.
        Assert.Equal(0.4f, rig.Animator.CurrentState.NormalizedTime, 4);

        // Cleared first, because the any-state transition would otherwise still apply and could
        // take Card back to Dead.
        rig.Animator.SetBool("IsDead", false);
        rig.Animator.Play("Card");
        rig.Step(0.5f);
        // Unlike a state entered by a transition, a played state advances in its first step: 0.5 s
        // of a 2 s clip is 0.25, where X is 4 * 0.25 = 1.
        Assert.Equal(0.25f, rig.Animator.CurrentState.NormalizedTime, 4);
        Assert.Equal(2f, rig.Animator.CurrentState.Length);
        Assert.Equal(1f, rig.Hips.LocalPosition.X, 4);

        // Unknown names change nothing: Card keeps playing, and the state and the parameter each
        // give one warning.
        rig.Animator.Play("Nope");
        rig.Animator.SetBool("Nope", true);
        rig.Step(0.1f);
        Assert.Equal("Card", rig.Animator.CurrentState.Name);
        Assert.Single(rig.Log.Texts(LogLevel.Warning), t => t.Contains("no state 'Nope'"));
        Assert.Single(rig.Log.Texts(LogLevel.Warning), t => t.Contains("no parameter 'Nope'"));
    }

    [Fact]
    public void Bad_controller_entries_are_skipped_with_a_warning_and_the_rest_still_works()
    {
        var ctl = TwoStates(0f, -1f, When("Flag", ConditionOp.True));
        // Each added entry is wrong in one way: an unknown target, an op that does not fit a Bool,
        // an undeclared parameter, a fraction compared with an int, and a second state called
        // Idle.
        ctl.transitions.Add(new AnimationTransitionDef { from = "Idle", to = "Nowhere" });
        ctl.transitions.Add(new AnimationTransitionDef { from = "Idle", to = "Move", conditions = { When("Flag", ConditionOp.Greater, 1) } });
        ctl.transitions.Add(new AnimationTransitionDef { from = "Idle", to = "Move", conditions = { When("Missing", ConditionOp.True) } });
        ctl.transitions.Add(new AnimationTransitionDef { from = "Idle", to = "Move", conditions = { When("Id", ConditionOp.NotEquals, 0.5f) } });
        ctl.states.Add(new AnimationStateDef { name = "Idle" });
        ctl.defaultState = "Idle";
        using var rig = new AnimRig(ctl);
        rig.Step(0.1f, 2);
        // Flag is still false, so staying in Idle shows that none of the bad transitions fired in
        // place of the valid one.
        Assert.Equal("Idle", rig.Animator.CurrentState.Name);
        var warnings = rig.Log.Texts(LogLevel.Warning).ToList();
        Assert.Contains(warnings, t => t.Contains("no state 'Nowhere'"));
        Assert.Contains(warnings, t => t.Contains("'Greater' does not apply to Bool parameter 'Flag'"));
        Assert.Contains(warnings, t => t.Contains("no parameter 'Missing'"));
        Assert.Contains(warnings, t => t.Contains("'NotEquals' needs a whole number, not 0.5"));
        Assert.Contains(warnings, t => t.Contains("state 'Idle' is declared twice"));
        // The valid transition between the same two states must have survived the bad ones.
        rig.Animator.SetBool("Flag", true);
        rig.Step(0.1f);
        Assert.Equal("Move", rig.Animator.CurrentState.Name);
    }

    [Fact]
    public void Parameters_start_at_their_defaults_and_a_new_controller_starts_over()
    {
        var ctl = TwoStates(0f);
        ctl.bools["Flag"] = true;
        ctl.floats["Speed"] = 2.5f;
        using var rig = new AnimRig(ctl);
        // Read before the first step: the defaults are in place as soon as the controller is
        // assigned.
        Assert.True(rig.Animator.GetBool("Flag"));
        Assert.Equal(2.5f, rig.Animator.GetFloat("Speed"));
        rig.Animator.SetInt("Id", 7);
        // The new controller declares the same names, yet the 7 and the changed defaults are not
        // carried over.
        rig.Animator.controller = TwoStates(0f);
        Assert.Equal(0, rig.Animator.GetInt("Id"));
        Assert.False(rig.Animator.GetBool("Flag"));
        rig.Animator.controller = null;
        rig.Step(0.1f);
        // Without a controller a step does not throw, and the current state reports an empty name
        // rather than null.
        Assert.Equal("", rig.Animator.CurrentState.Name);
    }

    /// <summary>A handle keeps each animator's index for its controller: after the controller changes to one that lists
    /// its parameters in another order, a set reaches the new controller's parameter of that name; a name the
    /// controller lacks, a wrong kind and no controller at all warn as a set by name does.</summary>
    [Fact]
    public void A_handle_follows_a_change_of_controller_and_warns_as_a_name_does()
    {
        using var rig = new AnimRig(TwoStates(0f));
        // Using the handles on the first controller matters: it gives them an index there, which
        // would be wrong for the controller assigned next.
        rig.Animator.SetFloat(Speed, 0.25f);
        rig.Animator.SetInt(Id, 4);
        Assert.Equal(0.25f, rig.Animator.GetFloat("Speed"));
        Assert.Equal(4, rig.Animator.GetInt("Id"));

        // Speed now comes first and Id is gone.
        rig.Animator.controller = new AnimationController
        {
            floats = { ["Speed"] = 0f, ["Other"] = 0f },
            bools = { ["Flag"] = false },
            states = { State("Idle", HipsClip(1, K(0, 0))) },
        };
        rig.Animator.SetFloat(Speed, 0.75f);
        rig.Animator.SetBool(Flag, true);
        Assert.Equal(0.75f, rig.Animator.GetFloat("Speed"));
        // Other is declared beside Speed to catch a set that lands on the wrong float.
        Assert.Equal(0f, rig.Animator.GetFloat("Other"));
        Assert.True(rig.Animator.GetBool("Flag"));
        // Set twice on purpose: the warning for a missing name must come once, not once per call.
        rig.Animator.SetInt(Id, 5);
        rig.Animator.SetInt(Id, 6);
        rig.Animator.SetBool(Nope, true);
        rig.Animator.SetBool(Speed, true);
        // The set of the wrong kind just above must leave the float as it was.
        Assert.Equal(0.75f, rig.Animator.GetFloat("Speed"));
        var warnings = rig.Log.Texts(LogLevel.Warning).ToList();
        Assert.Single(warnings, t => t.Contains("no parameter 'Id'"));
        Assert.Single(warnings, t => t.Contains("no parameter 'Nope'"));
        Assert.Single(warnings, t => t.Contains("parameter 'Speed' is Float, not Bool"));

        rig.Animator.controller = null;
        rig.Animator.SetBool(Flag, true);
        Assert.Single(rig.Log.Texts(LogLevel.Warning), t => t.Contains("no controller; parameter 'Flag' ignored"));
    }
}
