using Zest.Engine;

namespace Zest.Game.Menu;

/// <summary>A button of the game panel that repaints the menu in one colour set.</summary>
public class ThemeChoice : Component
{
    public MainMenuNew menu = null!;
    public Theme theme;

    public void Choose()
    {
        menu.theme = theme;
        menu.SetThemeColors();
        Settings.Set(Common.GameSettings.ColourTheme, (int)theme);
    }
}
