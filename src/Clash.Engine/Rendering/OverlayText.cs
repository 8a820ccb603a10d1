namespace Clash.Engine.Rendering;

/// <summary>Text at a pixel position (top-left of its box), with the box used for alignment and clipping.</summary>
public sealed record OverlayText(int SortOrder, string Text, Rect Box, float FontSize, Color Color, TextAlign Align = TextAlign.MiddleCenter) : OverlayCommand(SortOrder);
