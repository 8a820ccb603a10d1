using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Tests.Physics;

public class LateListenerTests
{
    /// <summary>Objects without contact callbacks are passed over; one that gains a listener while touching hears the
    /// contact from the next step, and one that loses it hears nothing more.</summary>
    [Fact]
    public void A_listener_added_or_removed_during_a_contact_is_heard_from_the_next_step()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Arena.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var ball = Arena.Ball("Ball", Vector3.Zero, gravity: false);
        w.Steps(3);
        var log = ball.AddComponent<ContactLog>();
        w.Steps(2);
        Assert.Equal(2, log.Count("trigger-stay", "Zone"));
        Assert.Equal(0, log.Count("trigger-enter"));
        EngineObject.DestroyImmediate(log);
        var later = ball.AddComponent<ContactLog>();
        EngineObject.DestroyImmediate(later);
        w.Steps(2);
        Assert.Empty(later.Events);
        Assert.Equal(2, log.Events.Count);
    }
}
