using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.UI;

/// <summary>The options panel (one template, opened from the main menu and from the match HUD): its sections
/// hold the binders that show and change the player's settings; the close button hides it.</summary>
public sealed class UIOptions : UIBase
{
    public UiButton? buttonClose;

    protected override void OnEnable()
    {
        if (!buttonClose.IsAlive()) return;
        buttonClose!.onClick.RemoveListener(Hide);
        buttonClose.onClick.AddListener(Hide);
    }

    protected override void OnDestroy() => buttonClose.OrNull()?.onClick.RemoveListener(Hide);
}
