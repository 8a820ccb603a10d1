/*
 * Keeps one button's held state and derives its press and release edges from stored frame numbers.
 */
namespace Clash.Game.Controls;

/// <summary>One named on-screen button.</summary>
public sealed class VirtualButtonState
{
    public int pressedFrame = -5;
    public int releasedFrame = -5;
    public bool pressed;

    public bool GetButton => pressed;
    /// <summary>
    /// A press in frame 10 reads as down throughout frame 11 and in no other frame.
    /// </summary>
    public bool GetButtonDown => VirtualInput.FrameCount == pressedFrame + 1;
    public bool GetButtonUp => VirtualInput.FrameCount == releasedFrame + 1;

    public void Press()
    {
        if (pressed) return;
        pressed = true;
        pressedFrame = VirtualInput.FrameCount;
    }

    public void Release()
    {
        pressed = false;
        releasedFrame = VirtualInput.FrameCount;
    }
}
