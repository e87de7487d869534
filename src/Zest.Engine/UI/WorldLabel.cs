using Zest.Engine.Rendering;

namespace Zest.Engine.UI;

/// <summary>
/// Text shown in the 3D world at its object's position (plus <see cref="Offset"/>), always facing the camera:
/// name tags over players. <see cref="Height"/> is the height of a line in world units, so it shrinks with
/// distance like the model it labels. The desktop draws it as a depth-tested billboard after the scene's
/// meshes, so walls and other meshes in front of it hide it, as they hide the player.
/// </summary>
public sealed class WorldLabel : Component
{
    private string _text = "";
    private float _height = 0.25f;

    /// <summary>Null reads as empty text.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Line height in world units; non-positive and NaN values are ignored.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (value > 0f && float.IsFinite(value)) _height = value;
        }
    }

    /// <summary>Added to the object's world position, in world units (for example up above a head).</summary>
    public System.Numerics.Vector3 Offset { get; set; }

    /// <summary>
    /// Widest the drawn text may be, in world units; longer text is cut and ends with an ellipsis, while
    /// <see cref="Text"/> stays whole. Zero (the default), negative or NaN: no limit.
    /// </summary>
    public float MaxWidth { get; set; }

    /// <summary>Beyond this distance from the camera the label is not drawn.</summary>
    public float MaxDistance { get; set; } = 60f;

    public System.Numerics.Vector3 WorldPosition => Transform.Position + Offset;

    protected internal override void OnEnabled() => Engine.Render.Drawables.Add(this);

    protected internal override void OnDisabled() => Engine.Render.Drawables.Remove(this);
}
