namespace Clash.Engine.Rendering;

/// <summary>Starts clipping the commands that follow (same sort order) to a rectangle, until the matching
/// <see cref="OverlayClipPop"/>. The rectangle is already intersected with any clip in force, so the drawer
/// only keeps a stack and applies its top.</summary>
public sealed record OverlayClipPush(int SortOrder, Rect Pixels) : OverlayCommand(SortOrder);
