/*
 * Orders nine alignments by row: value / 3 is row, value % 3 column.
 */
namespace Clash.Engine.Rendering;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
