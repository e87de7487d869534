namespace Zest.Engine.UI;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A line (or lines) of text in an element's rectangle. Does not catch touches unless asked.</summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 36f;

    public Label() => RaycastTarget = false;

    /// <summary>Null reads as empty text.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Height of a line in reference units; non-positive and NaN values are ignored.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (value > 0f && float.IsFinite(value)) _fontSize = value;
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
}
