using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>A widget the pointer can use: interactable flag and a colour tint per state, applied to its target
/// graphic (by default the first graphic on its object) and to what it draws itself.</summary>
public abstract class UiSelectable : UiElement
{
    public bool interactable = true;
    public UiGraphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color hoverColor = new(0.9f, 0.9f, 0.9f);
    public Color pressedColor = new(0.7f, 0.7f, 0.7f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    public SelectionState State { get; private set; }
    /// <summary>Tint of the current state.</summary>
    public Color Tint => State switch
    {
        SelectionState.Hover => hoverColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };

    public override bool IsRaycastTarget => true;
    public override bool HandlesPointer => true;
    public override bool IsInteractable => interactable && base.IsInteractable;

    internal void ApplyState(SelectionState s)
    {
        State = s;
        var g = targetGraphic.OrNull() ?? (sceneObject is null ? null : SceneObject.GetComponent<UiGraphic>());
        if (g is not null) g.tint = Tint;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        var g = targetGraphic.OrNull() ?? SceneObject.GetComponent<UiGraphic>();
        if (g is not null) g.tint = Color.White;
    }
}
