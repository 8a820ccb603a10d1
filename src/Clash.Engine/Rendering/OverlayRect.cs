namespace Clash.Engine.Rendering;

/// <summary>A filled rectangle; with a texture, the texture stretched over it and tinted.
/// FillAmount below 1 keeps the left part only (horizontal fill).</summary>
public sealed record OverlayRect(int SortOrder, Rect Pixels, Color Color, string? Texture = null, float FillAmount = 1f) : OverlayCommand(SortOrder);
