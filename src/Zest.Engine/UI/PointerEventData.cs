using System.Numerics;

namespace Zest.Engine.UI;

/// <summary>What an on-screen element learns about the finger that pressed, lifted or clicked it.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }

    /// <summary>Where the finger is, in screen pixels from the bottom left.</summary>
    public Vector2 Position { get; init; }

    public Vector2 PressPosition { get; init; }
}
