using Zest.Engine.Settings;

namespace Zest.Game.Common;

/// <summary>
/// Every settings key the game itself reads or writes, each with its type and its value when absent. The token
/// count's key lives with the ad manager that owns it.
/// </summary>
public static class GameSettings
{
    /// <summary>The player's display name, typed on the lobby screen and shown over the player's head.</summary>
    public static readonly SettingKey<string> PlayerName = new("name", "");

    /// <summary>The graphics preset of the main menu: "zes", "low" or "hig".</summary>
    public static readonly SettingKey<string> GraphicsPreset = new("set", "");

    /// <summary>The menu's colour theme, 0 to 2.</summary>
    public static readonly SettingKey<int> ColourTheme = new("theme", 0);

    /// <summary>The key bound to an action, by the key's name; absent or unreadable means the action's default key.</summary>
    public static SettingKey<string> KeyFor(GameAction action) => new("key." + action, "");
}
