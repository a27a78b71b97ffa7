/*
 * Carries one pointer action, queued in arrival order until InputState.EndFrame.
 */
using System.Numerics;

namespace Dozewell.Engine;

public enum PointerEventKind
{
    Down,
    Move,
    Up,
    Wheel,
}

/// <summary>
/// InputState passes notches only for Wheel events; the others keep 0.
/// </summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, float Wheel = 0);
