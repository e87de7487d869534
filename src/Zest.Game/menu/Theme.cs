namespace Zest.Game.Menu;

/// <summary>Which colour set of the theme asset the menu paints with.</summary>
public enum Theme
{
    custom1 = 0,
    custom2 = 1,
    custom3 = 2,
}
