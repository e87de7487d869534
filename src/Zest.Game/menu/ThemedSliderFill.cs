using Zest.Engine.UI;

namespace Zest.Game.Menu;

/// <summary>A themed slider: the filled part of the bar takes the theme's graphic colour.</summary>
public class ThemedSliderFill : FlexibleUI
{
    protected override void OnSkinUI()
    {
        if (themeController is null) return;
        if (GetComponent<Slider>() is { } slider) slider.FillColor = themeController.currentColor;
    }
}
