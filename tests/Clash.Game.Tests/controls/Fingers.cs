using System.Numerics;
using Clash.Engine.Input;

namespace Clash.Game.Tests.Controls;

/// <summary>Fingers on a peer's scripted touch screen, by id (positions in screen pixels, origin bottom-left).
/// Every call steps one frame; a finger that moved is held still from the next frame on.</summary>
public sealed class Fingers
{
    private readonly Peer _peer;

    public Fingers(Peer peer) { _peer = peer; }

    private List<Touch> Touches => _peer.Input.Touches;

    public void Down(int finger, Vector2 p) => Set(finger, p, TouchPhase.Began);

    public void MoveTo(int finger, Vector2 p) => Set(finger, p, TouchPhase.Moved);

    /// <summary>The finger lifts: reported once as ended, then no more.</summary>
    public void Up(int finger)
    {
        var i = Index(finger);
        Touches[i] = Touches[i] with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended };
        _peer.Step();
        Touches.RemoveAt(Index(finger));
        _peer.Step();
    }

    /// <summary>The platform stops reporting the finger without an end.</summary>
    public void Vanish(int finger)
    {
        Touches.RemoveAt(Index(finger));
        _peer.Step();
    }

    private void Set(int finger, Vector2 p, TouchPhase phase)
    {
        var i = Touches.FindIndex(t => t.FingerId == finger);
        if (i < 0) Touches.Add(new Touch(finger, p, Vector2.Zero, phase));
        else Touches[i] = new Touch(finger, p, p - Touches[i].Position, phase);
        _peer.Step();
        i = Index(finger);
        Touches[i] = Touches[i] with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Stationary };
    }

    private int Index(int finger)
    {
        var i = Touches.FindIndex(t => t.FingerId == finger);
        Assert.True(i >= 0, $"finger {finger} is not down");
        return i;
    }
}
