namespace Clash.Engine.Rendering;

/// <summary>A rectangle outline.</summary>
public sealed record OverlayFrame(int SortOrder, Rect Pixels, Color Color, float Thickness = 2f) : OverlayCommand(SortOrder);
