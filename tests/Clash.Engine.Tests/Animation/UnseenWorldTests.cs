/*
 * Steps two rigs built from the same controller in lockstep, one of them in a world marked unseen,
 * and compares them after each frame. States, blend weight and fired events must match exactly,
 * while the unseen rig's hips must stay at their rest position. When the flag is cleared, one more
 * step on both rigs must give the same pose, which shows that the unseen animator kept its timing
 * all along.
 */
using System.Numerics;
using Clash.Engine.Animation;
using static Clash.Engine.Tests.Animation.AnimRig;

namespace Clash.Engine.Tests.Animation;

public class UnseenWorldTests
{
    /// <summary>A looping walk with an event each pass, faded into a one-shot attack by a trigger and back.</summary>
    private static AnimationController WalkAndAttack()
    {
        var walk = HipsClip(1f, K(0, 0), K(0.5f, 4), K(1, 0));
        walk.events.Add(new ClipEvent { time = 0.25f, name = "step" });
        var attack = HipsClip(0.6f, K(0, 0, 2), K(0.6f, 0, 5));
        attack.events.Add(new ClipEvent { time = 0.3f, name = "hit" });
        return new AnimationController
        {
            triggers = { "Attack" },
            defaultState = "Walk",
            states = { State("Walk", walk), State("Attack", attack, loop: false) },
            transitions =
            {
                new AnimationTransitionDef { from = "Walk", to = "Attack", conditions = { new TransitionCondition { parameter = "Attack", op = ConditionOp.True } }, duration = 0.2f },
                new AnimationTransitionDef { from = "Attack", to = "Walk", exitTime = 1f, duration = 0.15f },
            },
        };
    }

    [Fact]
    public void An_unseen_world_plays_the_same_states_and_events_and_leaves_the_nodes_posed_as_they_were()
    {
        var rest = new Vector3(0.5f, 1f, 0f);
        using var seen = new AnimRig(WalkAndAttack(), rest);
        using var unseen = new AnimRig(WalkAndAttack(), rest);
        unseen.World.Unseen = true;
        var moved = false;
        for (int frame = 0; frame < 120; frame++)
        {
            // At 30 steps a second the second trigger comes 7 frames, about 0.23 s, after the
            // first: just past the 0.2 s fade, with the 0.6 s attack still running.
            if (frame is 20 or 27 or 70) { seen.Animator.SetTrigger("Attack"); unseen.Animator.SetTrigger("Attack"); }
            seen.Step(1f / 30f);
            unseen.Step(1f / 30f);
            Assert.Equal(seen.Animator.CurrentState, unseen.Animator.CurrentState);
            Assert.Equal(seen.Animator.PreviousState, unseen.Animator.PreviousState);
            Assert.Equal(seen.Animator.TransitionWeight, unseen.Animator.TransitionWeight);
            Assert.Equal(seen.Events.Names, unseen.Events.Names);
            Assert.Equal(rest, unseen.Hips.LocalPosition);
            // Without this, the rest checks would also pass for a rig whose animation moves
            // nothing.
            moved |= seen.Hips.LocalPosition != rest;
        }
        Assert.True(moved);
        // Two empty event lists would compare equal too, so both clips must be shown to have
        // fired.
        Assert.Contains("hit", seen.Events.Names);
        Assert.Contains("step", seen.Events.Names);
        // Seen again, it poses from where its states are.
        unseen.World.Unseen = false;
        seen.Step(1f / 30f);
        unseen.Step(1f / 30f);
        Assert.Equal(seen.Hips.LocalPosition, unseen.Hips.LocalPosition);
    }
}
