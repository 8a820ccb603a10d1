namespace Clash.Engine.UI;

/// <summary>A push button: clicks when pressed and released over it.</summary>
public sealed class UiButton : UiSelectable
{
    public readonly UiEvent onClick = new();

    protected internal override void Click(UiPointer p) => onClick.Invoke();
}
