/*
 * Loads the animation assets from the repository's content folder through ContentLibrary and plays
 * them on a skeleton built by hand. LoadController copies the JSON files into a temporary content
 * root, and the single test then sets parameters as a game would and checks which state follows.
 * The phases share one animator and one log, so their order matters: each starts from the state
 * and parameters the previous one left.
 */
using System.Numerics;
using Clash.Engine.Animation;
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Engine.Tests.Animation;

/// <summary>The sample humanoid controller and clips, read by the content loader and driven like a fighter.</summary>
public class HumanContentTests
{
    /// <summary>
    /// Walks up from the test binaries until a parent holds the folder, so it works from whatever
    /// depth the build output has, and throws if the root is reached without a match.
    /// </summary>
    private static string AnimationFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "assets", "animation");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/assets/animation not found above the test folder");
    }

    /// <summary>
    /// Writes the smallest content root around the copied files: content.json names a startup
    /// scene, so an empty Main scene is written too. Load errors fail the test here, with the
    /// loader's own messages, before any animation runs.
    /// </summary>
    private static AnimationController LoadController(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "assets", "animation"));
        File.WriteAllText(Path.Combine(root, "content.json"), "{ \"startupScene\": \"Main\" }");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Main.json"), "{ \"objects\": [] }");
        foreach (var f in Directory.GetFiles(AnimationFolder(), "*.json"))
            File.Copy(f, Path.Combine(root, "assets", "animation", Path.GetFileName(f)));
        var lib = ContentLibrary.Load(root);
        Assert.False(lib.HasErrors, lib.FormatErrors());
        return lib.GetAsset<AnimationController>("HumanController")!;
    }

    private static Transform Bone(SceneObject parent, string name, float x, float y) => parent.CreateChild(name, new Vector3(x, y, 0)).Transform;

    [Fact]
    public void The_humanoid_controller_idles_runs_jumps_swings_and_dies_with_one_OnDeath()
    {
        var root = Path.Combine(Path.GetTempPath(), "clash-anim-" + Guid.NewGuid().ToString("N"));
        try
        {
            var controller = LoadController(root);
            using var world = new World();
            using var _ = world.Enter();
            Log.Console = false;
            var log = world.CaptureLog();
            var model = new SceneObject("Body");
            var hips = Bone(model, "Hips", 0, 0.95f);
            var spine = Bone(hips.SceneObject, "Spine", 0, 0.1f);
            Bone(spine.SceneObject, "Head", 0, 0.55f);
            // The side's sign mirrors the X offsets; the names must match the clips' node paths,
            // or the warning check at the end fails.
            foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
            {
                var arm = Bone(spine.SceneObject, "Arm" + side, 0.22f * sx, 0.5f);
                var fore = Bone(arm.SceneObject, "Forearm" + side, 0, -0.3f);
                Bone(fore.SceneObject, "Hand" + side, 0, -0.28f);
                var leg = Bone(hips.SceneObject, "Leg" + side, 0.1f * sx, 0);
                Bone(leg.SceneObject, "Shin" + side, 0, -0.45f);
            }
            var events = model.AddComponent<AnimRig.EventLog>();
            var anim = model.AddComponent<Animator>();
            anim.controller = controller;
            const float dt = 1f / 60f;
            void Run(float seconds) => world.Run(seconds, dt);

            Run(0.5f);
            Assert.Equal("Idle", anim.CurrentState.Name);

            anim.SetFloat("MoveSpeed", 10f);
            Run(0.3f);
            Assert.Equal("Move", anim.CurrentState.Name);
            var legL = model.Transform.Children[0].Children.First(c => c.SceneObject.Name == "LegL");
            // Taken before the next run, as the pose to compare the later one with.
            var a = legL.LocalRotation;
            Run(0.33f); // half a stride later the leg has swung the other way
            Assert.True(MathUtil.Angle(a, legL.LocalRotation) > 30f);

            // A jump at 6.26 m/s under 9.81 m/s² lands 1.28 s later; the apex must not count as landing.
            bool idleInAir = false;
            // Vertical speed passes through zero at 6.26 / 9.81 = 0.64 s, the apex, where a
            // landing test on speed alone could end the jump. The first 0.1 s is left out to let
            // the jump begin; after that the flag is set by whatever state is not Jump, not just
            // Idle.
            for (float t = 0; t < 1.28f; t += dt)
            {
                anim.SetFloat("JumpSpeed", 6.26f - 9.81f * t);
                world.Step(dt);
                if (t > 0.1f && anim.CurrentState.Name != "Jump") idleInAir = true;
            }
            Assert.False(idleInAir);
            // MoveSpeed is still 10, so landing leads back to Move and not to Idle.
            anim.SetFloat("JumpSpeed", 0f);
            Run(0.1f);
            Assert.Equal("Move", anim.CurrentState.Name);

            anim.SetFloat("MoveSpeed", 0f);
            Run(0.3f);
            Assert.Equal("Idle", anim.CurrentState.Name);

            // The ID is set before the flag, so the right attack is chosen once DoAction is seen.
            anim.SetInt("ActionID", 1);
            anim.SetBool("DoAction", true);
            Run(0.5f);
            Assert.Equal("Attack1", anim.CurrentState.Name);
            // Between two moves the attack routine clears "DoAction" for one frame: the move plays again from its start.
            anim.SetBool("DoAction", false);
            world.Step(dt);
            anim.SetBool("DoAction", true);
            world.Step(dt);
            Assert.Equal("Attack1", anim.CurrentState.Name);
            // A move that simply went on would be about half a second in by now; a value near zero
            // shows the restart.
            Assert.True(anim.CurrentState.NormalizedTime < 0.05f);
            anim.SetInt("ActionID", 0);
            anim.SetBool("DoAction", false);
            world.Step(dt);
            anim.SetBool("DoAction", true);
            Run(0.2f);
            Assert.Equal("Attack0", anim.CurrentState.Name);
            anim.SetBool("DoAction", false);

            anim.SetBool("IsDead", true);
            Run(3f);
            Assert.Equal("Dead", anim.CurrentState.Name);
            // The recorder has listened since the start, so this also shows that no earlier state
            // raised an event.
            Assert.Equal(new[] { "OnDeath" }, events.Names);
            Assert.True(hips.LocalPosition.Y < 0.25f, $"hips at {hips.LocalPosition}");

            anim.SetBool("IsDead", false);
            Run(0.5f);
            Assert.Equal("Idle", anim.CurrentState.Name);
            // An unknown parameter name would warn as well, so this covers the names set above.
            Assert.Empty(log.Texts(LogLevel.Warning)); // every clip's nodes exist on this skeleton
        }
        finally
        {
            // A file still held open must not fail the test or hide the assertion that ended it.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
