using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Appearance;

namespace Clash.Game.UI;

/// <summary>The previous and next buttons of one builder slot, bound to that slot's step.</summary>
public sealed class UIPartStepper : Component
{
    public PartSelectionController? selection;
    public PartSlot slot;
    public UiButton? buttonPrevious;
    public UiButton? buttonNext;

    protected override void OnEnable()
    {
        buttonPrevious.Bind(OnClickPrevious);
        buttonNext.Bind(OnClickNext);
    }

    public void OnClickPrevious() => selection.OrNull()?.Step(slot, true);
    public void OnClickNext() => selection.OrNull()?.Step(slot, false);
}
