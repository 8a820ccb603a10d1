/*
 * Estimates text as one line: ten characters at size 20 measure 110 by 20.
 */
using System.Numerics;

namespace Clash.Engine.Rendering;

public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}
