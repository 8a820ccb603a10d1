using System.Numerics;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>A floating panel above every canvas (an open dropdown list). While one is open, a press outside it
/// only closes it.</summary>
public abstract class UiPopup
{
    public const int PopupSortOrder = 30000;
    public abstract UiElement Owner { get; }
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public abstract Rect Bounds { get; }
    public virtual int SortOrder => PopupSortOrder;
    public abstract void Emit(UiDrawContext ctx);
    public virtual void Hover(Vector2 p) { }
    public abstract void Click(Vector2 p);
    public virtual void Scroll(float wheel) { }
    public virtual void Closed() { }
}
