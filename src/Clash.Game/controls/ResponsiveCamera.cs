using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Game.Controls;

/// <summary>Keeps its camera's picture at a fixed aspect ratio, centred with bars on the long sides.</summary>
public sealed class ResponsiveCamera : Component
{
    public float targetWidth = 16f;
    public float targetHeight = 9f;
    private Camera? tempCamera;

    public Camera? TempCamera
    {
        get
        {
            if (!tempCamera.IsAlive()) tempCamera = GetComponent<Camera>();
            return tempCamera;
        }
    }

    protected override void OnLateFrame()
    {
        var cam = TempCamera;
        if (cam is null) return;
        var input = World.Input;
        // A minimised window reports no size; the viewport waits for one.
        if (input.ScreenWidth <= 0 || input.ScreenHeight <= 0) return;
        var r = ((float)input.ScreenWidth / input.ScreenHeight) / (targetWidth / targetHeight);
        cam.viewport = r < 1f
            ? new Rect(0f, (1f - r) * 0.5f, 1f, r)
            : new Rect((1f - 1f / r) * 0.5f, 0f, 1f / r, 1f);
    }
}
