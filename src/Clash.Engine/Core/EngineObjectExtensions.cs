namespace Clash.Engine.Core;

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and not destroyed.</summary>
    public static bool IsAlive(this EngineObject? o) => !EngineObject.IsNone(o);
    /// <summary>The reference when alive, else null: lets "?." skip destroyed objects.</summary>
    public static T? OrNull<T>(this T? o) where T : EngineObject => EngineObject.IsNone(o) ? null : o;
}
