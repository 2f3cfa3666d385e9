using System.Numerics;

namespace DwelmTools;

public enum TouchPhase
{
    Started = 0,
    Moved = 1,
    Ended = 2,
    NotActive = 3,
}

/// <summary>The state of the first touch, in screen pixels and in world units of the main camera's plane.</summary>
public record struct TouchInput(
    Vector2 FirstWorldPosition,
    Vector2 WorldPosition,
    Vector2 FirstScreenPosition,
    Vector2 ScreenPosition,
    Vector2 DeltaScreenPosition,
    Vector2 DeltaWorldPosition,
    TouchPhase Phase);

/// <summary>A callback that receives one touch by value.</summary>
public delegate void TouchEvent(TouchInput touch);
