using System.Globalization;
using Clash.Engine.Core;

namespace Clash.Game.Controls;

/// <summary>Debug aid, in no shipped scene: switches the virtual input to the touch registry and logs what it
/// reports for the jump button and the two movement axes every frame.</summary>
public sealed class TestInputScript : Component
{
    protected override void OnStart() => VirtualInput.useMobileInput = true;

    protected override void OnFrame()
    {
        if (VirtualInput.GetButtonDown("Jump")) Log.Info("Press Jump");
        if (VirtualInput.GetButtonUp("Jump")) Log.Info("Release Jump");
        if (VirtualInput.GetButton("Jump")) Log.Info("Hold Jump");
        var h = VirtualInput.GetAxis("Horizontal", false);
        var v = VirtualInput.GetAxis("Vertical", false);
        if (h != 0f) Log.Info("hAxis " + Number(h));
        if (v != 0f) Log.Info("vAxis " + Number(v));
    }

    // Up to 7 significant digits, the same on every machine.
    private static string Number(float x) => x.ToString("G7", CultureInfo.InvariantCulture);
}
