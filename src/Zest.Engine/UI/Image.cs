namespace Zest.Engine.UI;

/// <summary>How a partly filled image is cut: from the left edge, from the bottom edge, or clockwise from the top.</summary>
public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>How an image is outlined: a plain rectangle, the largest circle inside it, or a rectangle with rounded corners.</summary>
public enum ImageShape { Rectangle, Circle, Rounded }

/// <summary>A flat coloured area, optionally filled only in part (progress bars, cool-down rings).</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Shown part in [0, 1]; values outside are clamped, NaN is ignored.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            if (!float.IsNaN(value)) _fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
}
