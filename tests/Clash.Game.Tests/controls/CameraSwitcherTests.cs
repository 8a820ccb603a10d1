/*
 * Tests how CameraSwitcher moves the match camera between the top-down follow view (mode 0) and
 * the view fixed behind the local fighter (mode 1). LocalFighter makes the fighter, which a test
 * publishes through GameGlobals.localPlayer, and Rig builds the camera objects and records what
 * each announcement saw. Mode, handlers and the local player are static in form, so a test works
 * on the world that is current. The switcher also makes a random pick a quarter of a second after
 * the start, so a test that runs longer has to script or expect that draw.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Rendering;
using Clash.Game.Controls;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Controls;

/// <summary>A bare fighter outside any match: the switcher only needs its object.</summary>
public static class LocalFighter
{
    public static CharacterEntity Make(string name = "Local", Vector3 position = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<NetworkedObject>();
        return o.AddComponent<CharacterEntity>();
    }
}

/// <summary>A match camera rig built in code: camera with its follow camera, the switcher and its two mode objects.</summary>
public sealed class Rig
{
    public readonly FollowCamera Follow;
    public readonly CameraSwitcher Switcher;
    public readonly SceneObject TopDownObj;
    public readonly SceneObject FpsObj;
    /// <summary>
    /// Holds CameraSwitcher.Mode as read during each announcement, so it shows both how often the
    /// event fired and whether the new mode was already stored by then.
    /// </summary>
    public readonly List<int> SeenModes = new();

    public Rig()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        Follow = cam.AddComponent<FollowCamera>();
        TopDownObj = new SceneObject("LavaTopDown");
        FpsObj = new SceneObject("LavaFPS");
        Switcher = new SceneObject("Switcher").AddComponent<CameraSwitcher>();
        // The references are handed over before any frame runs, so the delayed start pick finds a
        // complete rig.
        Switcher.Setup(Follow, TopDownObj, FpsObj);
        // The handler joins the list of the world that is current now, so a rig only hears
        // switches made in that world.
        CameraSwitcher.OnCameraActionSwitched += Seen;
    }

    private void Seen() => SeenModes.Add(CameraSwitcher.Mode);
    public Transform Cam => Follow.Transform;

    /// <summary>
    /// Checks all that mode 1 arranges. Parenting alone is not enough: the follow camera must be
    /// off as well, as it would otherwise go on placing the same transform.
    /// </summary>
    public void AssertBehind(CharacterEntity player)
    {
        Assert.Same(player.Transform, Cam.Parent);
        Assert.False(Follow.Enabled);
        AssertNear(CameraSwitcher.BehindLocalPosition, Cam.LocalPosition);
        AssertNear(CameraSwitcher.BehindLocalEuler, Cam.LocalEulerAngles);
        Assert.True(FpsObj.ActiveSelf);
        Assert.False(TopDownObj.ActiveSelf);
    }

    /// <summary>
    /// Compares the length of the difference, so the tolerance covers the three axes together.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}

public class CameraSwitcherTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Advances a single frame of a chosen length, for tests that count time; _w.Step(n) counts
    /// frames instead.
    /// </summary>
    private void Frame(float seconds) => _w.World.Step(seconds);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_scene_start_picks_a_random_mode_after_a_quarter_second_and_announces_it_once(int drawn)
    {
        var random = new ScriptedRandom().Ints(drawn);
        GameRandom.Source = random;
        var player = LocalFighter.Make();
        GameGlobals.localPlayer = player;
        var rig = new Rig();
        // Starting from mode 1 makes both draws tell something: 0 must change the mode, and 1 must
        // be announced although the mode stays the same.
        rig.Switcher.OnButtonSwitchMode(); // a previous match left mode 1
        rig.SeenModes.Clear();

        // A frame of zero length starts the components without using up any of the delay. The next
        // one stops at 0.23 s, and the 0.02 s after it reaches 0.25 s.
        Frame(0f);
        Frame(0.23f);
        Assert.Equal(1, CameraSwitcher.Mode);
        Assert.Empty(rig.SeenModes);
        Assert.Empty(random.IntCalls);

        Frame(0.02f);
        Assert.Equal(new[] { (0, 2) }, random.IntCalls);
        Assert.Equal(drawn, CameraSwitcher.Mode);
        Assert.Equal(new[] { drawn }, rig.SeenModes);

        // A further second shows that the pick is made once and does not repeat.
        Frame(1f);
        Assert.Single(rig.SeenModes);
        if (drawn == 1) rig.AssertBehind(player);
        else
        {
            Assert.Null(rig.Cam.Parent);
            Assert.True(rig.Follow.Enabled);
            Assert.True(rig.TopDownObj.ActiveSelf);
            Assert.False(rig.FpsObj.ActiveSelf);
        }
    }

    [Fact]
    public void The_button_toggles_the_mode_and_two_presses_come_back()
    {
        var player = LocalFighter.Make(position: new Vector3(3f, 0f, 4f));
        GameGlobals.localPlayer = player;
        var rig = new Rig();
        var start = rig.Cam.Position;

        rig.Switcher.OnButtonSwitchMode();
        Assert.Equal(1, CameraSwitcher.Mode);
        rig.AssertBehind(player);

        rig.Switcher.OnButtonSwitchMode();
        Assert.Equal(0, CameraSwitcher.Mode);
        Assert.Equal(new[] { 1, 0 }, rig.SeenModes);
        Assert.Null(rig.Cam.Parent);
        Assert.True(rig.Follow.Enabled);
        Assert.True(rig.TopDownObj.ActiveSelf);
        Assert.False(rig.FpsObj.ActiveSelf);
        // Returning to top-down also writes the follow camera's settings, so the view does not
        // depend on what they were before.
        Assert.Equal(CameraSwitcher.TopDownOffset, rig.Follow.targetOffset);
        Assert.Equal(65f, rig.Follow.damping);
        Assert.Equal(50.5f, rig.Follow.xRotation);
        Assert.Equal(0f, rig.Follow.yRotation);
        Assert.Equal(10f, rig.Follow.zoomDistance);
        Assert.NotEqual(start, rig.Cam.Position); // it rode with the fighter and was left there
    }

    [Fact]
    public void Behind_the_player_the_camera_keeps_its_local_pose_while_the_fighter_moves_and_turns()
    {
        GameRandom.Source = new ScriptedRandom().Ints(1); // the scene-start pick lands inside this test
        var player = LocalFighter.Make();
        GameGlobals.localPlayer = player;
        var rig = new Rig();
        rig.Follow.target = player.SceneObject;
        Frame(0f);
        // Pressed before the start pick is due. The scripted draw of 1 then selects the mode
        // already in use, and the camera stays behind the fighter.
        rig.Switcher.OnButtonSwitchMode();

        for (int i = 1; i <= 5; i++)
        {
            player.Transform.Position = new Vector3(i * 1.5f, 0f, -i);
            player.Transform.EulerAngles = new Vector3(0f, i * 40f, 0f);
            _w.Step(3);
            rig.AssertBehind(player);
            // The local pose alone could be right under a wrong parent transform, so the world
            // position is checked for each new place and heading, from 40 to 200 degrees.
            Rig.AssertNear(player.Transform.TransformPoint(CameraSwitcher.BehindLocalPosition), rig.Cam.Position);
        }
    }

    [Fact]
    public void Back_to_top_down_the_camera_stays_put_then_reaches_the_follow_pose_in_one_step()
    {
        var player = LocalFighter.Make(position: new Vector3(2f, 0f, 1f));
        player.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        GameGlobals.localPlayer = player;
        var rig = new Rig();
        rig.Follow.target = player.SceneObject;
        Frame(0f);
        rig.Switcher.OnButtonSwitchMode();
        var riding = rig.Cam.Position;
        var ridingRot = rig.Cam.Rotation;

        rig.Switcher.OnButtonSwitchMode();
        // No frame has run since the press, so this shows that the camera is detached in place.
        // The dot product allows a difference of about 1.6 degrees.
        Rig.AssertNear(riding, rig.Cam.Position);
        Assert.True(Quaternion.Dot(ridingRot, rig.Cam.Rotation) > 0.9999f);

        // The damping step is 65 x 0.02 = 1.3, which is past 1, so the camera covers the whole way
        // at once.
        Frame(0.02f); // one physics step; 65 x 0.02 >= 1
        // The offset is added in world axes: the fighter faces 90 degrees to the side, yet the
        // camera still ends behind the focus along z.
        var focus = player.Transform.Position + CameraSwitcher.TopDownOffset;
        var s = MathF.Sin(50.5f * MathUtil.Deg2Rad);
        var c = MathF.Cos(50.5f * MathUtil.Deg2Rad);
        Rig.AssertNear(focus - new Vector3(0f, -s, c) * 10f, rig.Cam.Position);
        Rig.AssertNear(new Vector3(0f, -s, c), rig.Cam.Forward);
    }

    [Fact]
    public void Set_mode_applies_without_storing_so_handlers_read_the_old_value()
    {
        GameGlobals.localPlayer = LocalFighter.Make();
        var rig = new Rig();
        rig.Switcher.SetMode(1);
        // SetMode arranges the camera and announces but leaves Mode alone; storing it is done by
        // the button and the start pick. A handler called from here therefore reads 0 while the
        // camera is already behind the fighter.
        Assert.Equal(0, CameraSwitcher.Mode);
        Assert.Equal(new[] { 0 }, rig.SeenModes);
        rig.AssertBehind(GameGlobals.localPlayer!);
    }

    [Fact]
    public void An_unknown_mode_turns_both_mode_objects_off_leaves_the_camera_and_still_announces()
    {
        var player = LocalFighter.Make();
        GameGlobals.localPlayer = player;
        var rig = new Rig();
        rig.Switcher.OnButtonSwitchMode();
        var pos = rig.Cam.Position;

        rig.Switcher.SetMode(5);
        Assert.False(rig.TopDownObj.ActiveSelf);
        Assert.False(rig.FpsObj.ActiveSelf);
        Assert.Same(player.Transform, rig.Cam.Parent);
        Rig.AssertNear(pos, rig.Cam.Position);
        // The first 1 comes from the button. The second was recorded during SetMode(5) and is the
        // stored mode, not the 5.
        Assert.Equal(new[] { 1, 1 }, rig.SeenModes);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_after_the_camera_is_arranged_and_can_leave()
    {
        var player = LocalFighter.Make();
        GameGlobals.localPlayer = player;
        var rig = new Rig();
        var order = new List<string>();
        // Records whether the camera already hangs on the fighter when the handler runs. Keeping
        // the delegate in a variable lets the same one be removed below.
        CameraSwitchedHandler a = () => order.Add("a:" + (rig.Cam.Parent == player.Transform));
        CameraSwitchedHandler b = () => order.Add("b");
        CameraSwitcher.OnCameraActionSwitched += a;
        CameraSwitcher.OnCameraActionSwitched += b;
        rig.Switcher.OnButtonSwitchMode();
        CameraSwitcher.OnCameraActionSwitched -= a;
        // Raises the event without a switch. Only b is left of the two, which gives the third
        // entry in the list.
        CameraSwitcher.OnCameraActionSwitchedInvoke();
        Assert.Equal(new[] { "a:True", "b", "b" }, order);
    }

    [Fact]
    public void Mode_and_handlers_belong_to_one_peer()
    {
        GameGlobals.localPlayer = LocalFighter.Make();
        var rig = new Rig();
        using var other = new World("other peer");
        var otherCalls = 0;
        // Subscribes while the other world is entered. When the scope ends the first world is
        // current again, and the press below must not reach this handler.
        using (other.Enter()) CameraSwitcher.OnCameraActionSwitched += () => otherCalls++;

        rig.Switcher.OnButtonSwitchMode();
        Assert.Equal(1, CameraSwitcher.Mode);
        Assert.Equal(0, otherCalls);
        using (other.Enter()) Assert.Equal(0, CameraSwitcher.Mode);
    }

    [Fact]
    public void Behind_the_player_waits_for_a_live_local_fighter_and_announces_when_it_is_applied()
    {
        var rig = new Rig();
        Frame(0f);
        rig.Switcher.OnButtonSwitchMode();
        // With no fighter the mode is stored at once, but parenting and announcement are held
        // back. Both mode objects are off during the wait, and the follow camera keeps running.
        Assert.Equal(1, CameraSwitcher.Mode);
        Assert.True(rig.Switcher.IsWaitingForLocalPlayer);
        Assert.Empty(rig.SeenModes);
        Assert.Null(rig.Cam.Parent);
        Assert.True(rig.Follow.Enabled);
        Assert.False(rig.FpsObj.ActiveSelf);
        Assert.False(rig.TopDownObj.ActiveSelf);

        // A fighter that is already gone counts as none.
        var gone = LocalFighter.Make("Gone");
        GameGlobals.localPlayer = gone;
        EngineObject.DestroyImmediate(gone.SceneObject);
        _w.Step(3);
        Assert.True(rig.Switcher.IsWaitingForLocalPlayer);
        Assert.Null(rig.Cam.Parent);
        Assert.Empty(rig.SeenModes);

        // So does one whose object is hidden, until it shows.
        var player = LocalFighter.Make();
        player.SceneObject.SetActive(false);
        GameGlobals.localPlayer = player;
        _w.Step();
        Assert.True(rig.Switcher.IsWaitingForLocalPlayer);
        Assert.Null(rig.Cam.Parent);

        // Showing the object is enough: the next frame applies the waiting mode without another
        // press and announces it then.
        player.SceneObject.SetActive(true);
        _w.Step();
        rig.AssertBehind(player);
        Assert.False(rig.Switcher.IsWaitingForLocalPlayer);
        Assert.Equal(new[] { 1 }, rig.SeenModes);
        // The wait ends with that one announcement; later frames do not repeat it.
        _w.Step(3);
        Assert.Single(rig.SeenModes);
    }

    [Fact]
    public void A_wait_is_dropped_when_another_mode_is_chosen_first()
    {
        var rig = new Rig();
        Frame(0f);
        rig.Switcher.OnButtonSwitchMode();
        // The second press goes to mode 0, which needs no fighter, so it applies at once and
        // cancels the wait. Mode 1 was never applied and so never announced.
        rig.Switcher.OnButtonSwitchMode();
        Assert.False(rig.Switcher.IsWaitingForLocalPlayer);
        Assert.Equal(new[] { 0 }, rig.SeenModes);

        // A fighter turning up late must not bring the dropped mode back.
        GameGlobals.localPlayer = LocalFighter.Make();
        _w.Step(3);
        Assert.Null(rig.Cam.Parent);
        Assert.True(rig.Follow.Enabled);
        Assert.Equal(new[] { 0 }, rig.SeenModes);
    }

    [Fact]
    public void The_random_pick_before_any_fighter_waits_too()
    {
        GameRandom.Source = new ScriptedRandom().Ints(1);
        var rig = new Rig();
        Frame(0f);
        // Goes past the quarter second, so the pick of mode 1 is made while there is no fighter.
        // It then waits in the same way as a press of the button.
        Frame(0.3f);
        Assert.Equal(1, CameraSwitcher.Mode);
        Assert.Empty(rig.SeenModes);

        var player = LocalFighter.Make();
        GameGlobals.localPlayer = player;
        _w.Step();
        rig.AssertBehind(player);
        Assert.Equal(new[] { 1 }, rig.SeenModes);
    }
}
