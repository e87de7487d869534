namespace Zest.Engine.UI;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn beyond the rectangle.</summary>
    Visible,
    /// <summary>Cut at the rectangle's edges.</summary>
    Clip,
    /// <summary>Cut, showing the last lines that fit: a log that grows downwards keeps its newest lines in view.</summary>
    Tail,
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

    public TextOverflow Overflow { get; set; } = TextOverflow.Visible;

    /// <summary>Breaks lines between words so they fit the rectangle's width.</summary>
    public bool WordWrap { get; set; }
}
