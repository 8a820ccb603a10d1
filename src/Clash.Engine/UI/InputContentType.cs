namespace Clash.Engine.UI;

public enum InputContentType
{
    Standard,
    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,
}
