using Zest.Engine;
using Zest.Engine.UI;

namespace Zest.Game.Menu;

/// <summary>A themed element: its image takes the theme's graphic colour, its text the theme's text colour.</summary>
public class FlexibleUIElement : FlexibleUI
{
    /// <summary>Kept for authored elements that name one; nothing reads it.</summary>
    public GameObject? outline;

    public Image? image;
    public GameObject? message;

    /// <summary>Scene setting: the element's image is themed.</summary>
    public bool hasImage;

    /// <summary>Scene setting: the element's text is themed.</summary>
    public bool isText;

    protected override void OnSkinUI()
    {
        if (themeController is null) return;
        if (hasImage)
        {
            image = GetComponent<Image>();
            if (image is not null) image.Color = themeController.currentColor;
        }
        message = GameObject;
        if (isText && message.GetComponent<Label>() is { } text) text.Color = themeController.textColor.ToColor();
    }
}
