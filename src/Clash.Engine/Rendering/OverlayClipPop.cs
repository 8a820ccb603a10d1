namespace Clash.Engine.Rendering;

/// <summary>Ends the latest <see cref="OverlayClipPush"/>.</summary>
public sealed record OverlayClipPop(int SortOrder) : OverlayCommand(SortOrder);
