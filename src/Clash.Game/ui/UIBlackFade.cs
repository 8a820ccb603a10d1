/*
 * Moves the overlay's alpha a step per frame towards black or clear. FadeIn and FadeOut only set
 * flags; the next OnFrame puts the alpha at the opposite end, blocks input and takes the first
 * step. Asking for one fade cancels the other. Input stays blocked after a fade in and is released
 * when a fade out completes.
 */
using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.UI;

/// <summary>
/// A full-screen black overlay driven through a canvas group: fades to black (in) or to clear (out), snaps to
/// the end value near it and raises an event when a fade completes.
/// </summary>
public sealed class UIBlackFade : Component
{
    public UiCanvasGroup? blackFade;
    public float fadeInSpeed = 5f;
    public float fadeOutSpeed = 3f;
    public bool prepareFadeOutOnStart;
    public bool fadeOutOnStart;

    public readonly UiEvent onFadeIn = new();
    public readonly UiEvent onFadeOut = new();

    /// <summary>
    /// Holds the last completed fade; starting a new one does not reset it.
    /// </summary>
    public FadeState CurrentFadeState { get; private set; }

    private bool isFadingIn, isFadingOut, isFadeInStarted, isFadeOutStarted;

    public bool IsFadingIn => isFadingIn;
    public bool IsFadingOut => isFadingOut;

    private float Alpha
    {
        get => blackFade.IsAlive() ? blackFade!.alpha : 0f;
        set { if (blackFade.IsAlive()) blackFade!.alpha = value; }
    }

    private bool Blocks
    {
        set { if (blackFade.IsAlive()) blackFade!.blocksInput = value; }
    }

    /// <summary>
    /// With prepareFadeOutOnStart alone the overlay is black but waits for a FadeOut call;
    /// fadeOutOnStart also starts the fade.
    /// </summary>
    protected override void OnCreate() => Alpha = prepareFadeOutOnStart || fadeOutOnStart ? 1f : 0f;

    protected override void OnStart()
    {
        if (fadeOutOnStart) FadeOut();
    }

    public void FadeIn()
    {
        isFadeInStarted = false;
        isFadingIn = true;
        isFadingOut = false;
    }

    public void FadeOut()
    {
        isFadeOutStarted = false;
        isFadingIn = false;
        isFadingOut = true;
    }

    protected override void OnFrame()
    {
        var dt = World.Clock.FrameDeltaTime;
        if (isFadingIn)
        {
            if (!isFadeInStarted)
            {
                Alpha = 0f;
                Blocks = true;
                isFadeInStarted = true;
            }
            UpdateFadeIn(dt);
            // A listener that asked for a fade out in the same frame is overridden.
            isFadingOut = false;
        }
        else if (isFadingOut)
        {
            if (!isFadeOutStarted)
            {
                Alpha = 1f;
                Blocks = true;
                isFadeOutStarted = true;
            }
            UpdateFadeOut(dt);
            isFadingIn = false;
        }
    }

    private void UpdateFadeIn(float dt)
    {
        // Each step covers a share of the remaining distance, so the end is approached but not
        // reached without the snap. At speed 5 and 0.02 s frames the share is 0.1, and 0.95 is
        // passed on frame 29, after about 0.58 s.
        Alpha = MathUtil.Lerp(Alpha, 1f, MathUtil.Clamp01(fadeInSpeed * dt));
        if (Alpha < 0.95f) return;
        Alpha = 1f;
        onFadeIn.Invoke();
        isFadingIn = false;
        CurrentFadeState = FadeState.FadeInDone;
    }

    private void UpdateFadeOut(float dt)
    {
        Alpha = MathUtil.Lerp(Alpha, 0f, MathUtil.Clamp01(fadeOutSpeed * dt));
        if (Alpha > 0.05f) return;
        Alpha = 0f;
        onFadeOut.Invoke();
        Blocks = false;
        isFadingOut = false;
        CurrentFadeState = FadeState.FadeOutDone;
    }
}
