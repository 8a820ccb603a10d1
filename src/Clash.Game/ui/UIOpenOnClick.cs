using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.UI;

/// <summary>Opens one screen (and optionally closes another) when a button is clicked: how scenes wire the
/// dialogs that no screen opens itself.</summary>
public sealed class UIOpenOnClick : Component
{
    public UiButton? button;
    public UIBase? show;
    public UIBase? hide;

    protected override void OnEnable()
    {
        if (!button.IsAlive()) return;
        button!.onClick.RemoveListener(OnClick);
        button.onClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => button.OrNull()?.onClick.RemoveListener(OnClick);

    public void OnClick()
    {
        hide.OrNull()?.Hide();
        show.OrNull()?.Show();
    }
}
