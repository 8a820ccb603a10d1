using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.UI;
using Clash.Game.Controls;

namespace Clash.Game.Tests.Controls;

/// <summary>
/// Touch controls built in code on one screen canvas (reference 1280x720): a movement joystick zone at the
/// bottom left (range 150, knob at the zone's centre), a swipe area over the right half, a "Jump" button and an
/// attack button at the bottom right, with the peer's scripted fingers.
/// </summary>
public sealed class TouchKit
{
    public static readonly Vector2 StickCentre = new(200, 200);
    public static readonly Vector2 SwipePoint = new(900, 400);
    public static readonly Vector2 JumpPoint = new(1000, 100);
    public static readonly Vector2 AttackPoint = new(1180, 100);

    public readonly Peer Peer;
    public readonly Fingers Fingers;
    public readonly SceneObject Root;
    public readonly MobileMovementJoystick Stick;
    public readonly UiRect Knob, Ring;
    public readonly MobileSwipeArea Swipe;
    public readonly MobileInputButton Jump;
    public readonly AttackButton Attack;
    public readonly JoystickUI JoystickUi;
    public readonly MobileJoystick Holder;

    /// <summary>Builds the controls on <paramref name="peer"/>'s screen; positions above are for 1280x720, and
    /// scale with the screen (<see cref="Scale"/>).</summary>
    public TouchKit(Peer peer, Action<MobileMovementJoystick>? stickSetup = null, Action<MobileSwipeArea>? swipeSetup = null)
    {
        Peer = peer;
        Fingers = new Fingers(peer);
        var canvas = UiBuild.Canvas("Touch");
        canvas.matchWidthOrHeight = 0f; // scale with the width alone
        Root = canvas.SceneObject;
        Root.SetActive(false);

        var swipe = UiBuild.Child(Root, "Swipe", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(640, 720));
        swipe.Add<UiPointerArea>();
        Swipe = swipe.Add<MobileSwipeArea>(swipeSetup);

        var zone = UiBuild.Child(Root, "StickZone", Vector2.Zero, new Vector2(50, 50), new Vector2(300, 300));
        zone.Add<UiPointerArea>();
        var ring = UiBuild.Child(zone, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        ring.Add<UiImage>(i => i.raycastTarget = false);
        var knob = UiBuild.Child(zone, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        knob.Add<UiImage>(i => i.raycastTarget = false);
        Ring = ring.Rect();
        Knob = knob.Rect();
        Stick = zone.Add<MobileMovementJoystick>(j =>
        {
            j.movementBackground = Ring;
            j.movementController = Knob;
            stickSetup?.Invoke(j);
        });

        var jump = UiBuild.Child(Root, "Jump", Vector2.Zero, new Vector2(940, 40), new Vector2(120, 120));
        jump.Add<UiImage>();
        jump.Add<UiPointerArea>();
        Jump = jump.Add<MobileInputButton>(b => b.keyName = "Jump");

        var attack = UiBuild.Child(Root, "Attack", Vector2.Zero, new Vector2(1120, 40), new Vector2(120, 120));
        attack.Add<UiImage>();
        attack.Add<UiPointerArea>();
        Attack = attack.Add<AttackButton>();

        JoystickUi = Root.Add<JoystickUI>(u => u.movementJoystick = Stick);
        Holder = Root.Add<MobileJoystick>(h => h.Joystick = Stick);
        Root.SetActive(true);
        peer.Step();
    }

    public float Scale => Peer.Input.ScreenWidth / 1280f;

    /// <summary>A point given for 1280x720, on the current screen.</summary>
    public Vector2 At(Vector2 reference) => reference * Scale;

    // ---- scripted fingers (positions in screen pixels) ----

    public void Down(int finger, Vector2 p) => Fingers.Down(finger, p);
    public void MoveTo(int finger, Vector2 p) => Fingers.MoveTo(finger, p);
    public void Up(int finger) => Fingers.Up(finger);
    public void Vanish(int finger) => Fingers.Vanish(finger);

    public static float Axis(string name) => VirtualInput.virtualAxes.TryGetValue(name, out var a) ? a.value : 0f;
}
