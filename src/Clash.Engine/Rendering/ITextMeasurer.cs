using System.Numerics;

namespace Clash.Engine.Rendering;

/// <summary>Measures text as the window will draw it. The desktop sets a real measurer; headless uses an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}
