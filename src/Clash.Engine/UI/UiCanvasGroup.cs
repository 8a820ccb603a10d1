using Clash.Engine.Core;

namespace Clash.Engine.UI;

/// <summary>Fades and locks a subtree: alpha multiplies the children's colours; not interactable locks its
/// widgets; not blocking lets the pointer pass through to what lies below.</summary>
public sealed class UiCanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksInput = true;
}
