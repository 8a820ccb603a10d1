using Clash.Engine.Core;

namespace Clash.Engine.Tests.Core;

public class StepOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> log = null!;
        protected override void OnFrame() => log.Add(Name);
    }

    /// <summary>Components step in the order they were enabled: one disabled and enabled again goes to the end,
    /// also when both happen in one frame; destroyed ones step no more and leave no trace in the searches.</summary>
    [Fact]
    public void Steps_follow_the_enable_order_through_disables_and_destroys()
    {
        using var w = new World();
        using var _ = w.Enter();
        var log = new List<string>();
        Recorder Make(string name)
        {
            var r = new SceneObject(name).AddComponent<Recorder>();
            r.log = log;
            return r;
        }
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var crowd = Enumerable.Range(0, 200).Select(i => Make("x" + i)).ToList();
        w.Step(0.016f);
        Assert.Equal(["a", "b", "c"], log.Take(3));

        log.Clear();
        a.Enabled = false;
        a.Enabled = true; // back at once: to the end
        b.Enabled = false;
        foreach (var x in crowd) EngineObject.Destroy(x.SceneObject);
        w.Step(0.016f);
        Assert.Equal(["c", .. crowd.Select(x => x.Name), "a"], log);

        log.Clear();
        w.Step(0.016f);
        Assert.Equal(["c", "a"], log);
        b.Enabled = true;
        log.Clear();
        w.Step(0.016f);
        Assert.Equal(["c", "a", "b"], log);
        Assert.Equal(3, w.FindAll<Recorder>(includeInactive: true).Count);
        Assert.Equal(3, w.Objects.Count);
    }
}
