namespace Clash.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One reference pixel is one screen pixel times <c>scaleFactor</c>.</summary>
    ConstantPixelSize,
    /// <summary>Blend of width and height ratios by <c>matchWidthOrHeight</c> (0 width, 1 height), in log space.</summary>
    MatchWidthOrHeight,
}
