namespace Zest.Engine.UI;

/// <summary>
/// Root of an on-screen interface. Its elements are laid out in reference units of 1920×1080 and scaled to
/// the screen by the smaller of the width and height ratios, so a 1280×720 window shows them at 2/3 and
/// elements placed side by side on the reference screen stay side by side on a narrower one (4:3) and
/// above each other on a wider one (21:9).
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private int _sortOrder;

    /// <summary>Canvases of higher order are drawn over, and receive touches before, lower ones.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (GameObject is not null) Engine.UI.SortOrderChanged();
        }
    }

    /// <summary>Pixels per reference unit on a screen of this size.</summary>
    public static float ScaleFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        return MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
    }

    public float ScaleFactor => ScaleFor(Engine.Screen.Width, Engine.Screen.Height);

    public ScreenRect ScreenRect => new(0f, 0f, Engine.Screen.Width, Engine.Screen.Height);

    protected internal override void OnEnabled() => Engine.UI.Register(this);

    protected internal override void OnDisabled() => Engine.UI.Unregister(this);
}
