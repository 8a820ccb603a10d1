namespace Clash.Engine.Rendering;

/// <summary>One 2D drawing command in screen pixels (origin top-left, as the window draws).</summary>
public abstract record OverlayCommand(int SortOrder);
