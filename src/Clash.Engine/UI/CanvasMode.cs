namespace Clash.Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over the whole window.</summary>
    ScreenOverlay,
    /// <summary>A panel that follows a world point through the main camera (labels and bars above fighters);
    /// display only, it takes no pointer input.</summary>
    WorldSpace,
}
