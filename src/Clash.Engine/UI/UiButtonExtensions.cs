using Clash.Engine.Core;

namespace Clash.Engine.UI;

public static class UiButtonExtensions
{
    /// <summary>Makes <paramref name="action"/> listen to the button's clicks once: binding again (a second start,
    /// a rebuilt screen) does not add a second listener. A missing or destroyed button is skipped.</summary>
    public static void Bind(this UiButton? button, Action action)
    {
        if (!button.IsAlive()) return;
        button!.onClick.RemoveListener(action);
        button.onClick.AddListener(action);
    }
}
