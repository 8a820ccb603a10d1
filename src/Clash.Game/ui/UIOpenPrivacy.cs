using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Store;

namespace Clash.Game.UI;

/// <summary>A button on another screen (the options panel) that closes the screen it is on and opens the privacy
/// screen. The privacy screen lives in the menu, so elsewhere the button cannot be used.</summary>
public sealed class UIOpenPrivacy : Component
{
    public UiButton? button;

    protected override void OnEnable()
    {
        if (!button.IsAlive()) return;
        button!.onClick.RemoveListener(Open);
        button.onClick.AddListener(Open);
    }

    protected override void OnFrame()
    {
        if (button.IsAlive()) button!.interactable = PrivacyPolicy.Instance is not null;
    }

    public void Open()
    {
        if (PrivacyPolicy.Instance is not { } privacy) return;
        GetComponentInParent<UIBase>()?.Hide();
        privacy.ActivatePolicyGUI();
    }
}
