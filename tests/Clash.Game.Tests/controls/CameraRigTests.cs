/*
 * Loads the shipped camera rig template into a peer's world and takes it through both camera modes
 * with a local fighter. The fixture's content library must be attached to the world before the
 * template can be loaded, which the constructor does.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Rendering;
using Clash.Game.Controls;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Controls;

/// <summary>The shipped match camera rig works in both modes.</summary>
public class CameraRigTests : IClassFixture<GameContentFixture>, IDisposable
{
    private readonly Peer _w = Peer.Alone();

    public CameraRigTests(GameContentFixture content) => content.Library.Attach(_w.World);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_rig_follows_the_fighter_from_above_then_rides_behind_it_on_the_button()
    {
        // Fixes the switcher's random start mode at 0; the half second run below is long enough
        // for that pick to happen.
        GameRandom.Source = new ScriptedRandom().Ints(0);
        var rig = WorldContent.LoadTemplate("Game/CameraRig")!.Instantiate();
        var switcher = rig.GetComponentInChildren<CameraSwitcher>()!;
        var follow = rig.GetComponentInChildren<FollowCamera>()!;
        var lavaTopDown = rig.Transform.Find("LavaTopDown")!.SceneObject;
        var lavaFps = rig.Transform.Find("LavaFPS")!.SceneObject;
        Assert.Same(follow.GetComponent<Camera>(), Camera.Main);

        var player = LocalFighter.Make(position: new Vector3(4f, 0f, -2f));
        GameGlobals.localPlayer = player;
        follow.target = player.SceneObject; // as the local fighter's start does
        _w.World.Run(0.5f, 0.02f);
        Assert.Equal(0, CameraSwitcher.Mode);
        Assert.True(lavaTopDown.ActiveSelf);
        Assert.False(lavaFps.ActiveSelf);
        // Ten units at 50.5 degrees put the camera 7.716 above and 6.361 behind its focus point;
        // the rest of the distance is the top-down offset.
        Rig.AssertNear(new Vector3(4f, 15.316f, -13.821f), follow.Transform.Position, 2e-3f);

        switcher.OnButtonSwitchMode();
        Assert.Same(player.Transform, follow.Transform.Parent);
        Assert.False(follow.Enabled);
        Assert.True(lavaFps.ActiveSelf);
        Assert.False(lavaTopDown.ActiveSelf);
    }
}
