namespace Clash.Engine.Input;

/// <summary>One finger on a touch screen. Positions in pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);
