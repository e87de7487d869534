using Zest.Engine.Rendering;

namespace Zest.Engine.UI;

/// <summary>The pictures a control can carry; the front end draws each from lines and shapes of its own.</summary>
public enum Glyph
{
    Gun, Fire, Aim, Reload, Grenade, Jump, Crouch, Prone, Stand, Run, LeanLeft, LeanRight,
    Ping, Drone, Menu, Chat, Holster, Close, Exit, Sound,
}

/// <summary>
/// A drawn picture on a control, in the upper part of its rectangle (all of it when <see cref="Fill"/> is 1),
/// kept square and centred.
/// </summary>
public sealed class Icon : Component
{
    public Glyph Glyph { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Share of the element's height, from the top, that the picture's square takes.</summary>
    public float Fill { get; set; } = 0.62f;
}
