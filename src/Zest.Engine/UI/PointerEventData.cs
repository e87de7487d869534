using System.Numerics;

namespace Zest.Engine.UI;

/// <summary>What an on-screen element learns about the finger that pressed, moved, lifted or clicked it.</summary>
public sealed class PointerEventData
{
    /// <summary>Finger id of the touch; -1 for a click made by code (<see cref="Button.Click"/>).</summary>
    public int PointerId { get; set; }

    /// <summary>Where the finger is, in screen pixels from the bottom left.</summary>
    public Vector2 Position { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the previous event of this finger, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>The element the finger pressed.</summary>
    public GameObject? PressTarget { get; set; }
}
