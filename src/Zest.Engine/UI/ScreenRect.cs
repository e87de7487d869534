using System.Numerics;

namespace Zest.Engine.UI;

/// <summary>A rectangle in screen pixels, origin at the bottom left, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges included, so a press on the border of a control reaches it.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
