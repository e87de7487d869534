namespace Zest.Desktop.Tests;

using Zest.Desktop.CommandLine;
using Zest.Engine;
using Zest.Engine.Settings;
using Zest.Game.Menu;

/// <summary>The level a run starts at, guessed before the window opens so its multisample buffer fits it.</summary>
public class StartQualityLevelTests
{
    [Theory]
    [InlineData(null, null, null, 1)]      // the menu with nothing stored picks its default preset
    [InlineData(null, "hig", null, 2)]
    [InlineData(null, "zes", null, 0)]
    [InlineData(null, "hig", "Menu", 2)]
    [InlineData(null, "zes", "Match", 2)]  // straight into the match: the engine's own level, the preset is not read
    [InlineData(0, "hig", null, 0)]        // --quality wins
    public void The_start_level_follows_the_command_line_then_the_menus_stored_preset(int? quality, string? stored, string? scene, int expected)
    {
        var profile = "start-level-" + Guid.NewGuid().ToString("N");
        var path = SettingsStore.DefaultPathFor(profile);
        try
        {
            if (stored is not null) new SettingsStore(path, new Log()).SetString(Zest.Game.Common.GameSettings.GraphicsPreset.Name, stored);

            var level = GameEntry.StartQualityLevel(new LaunchOptions { Profile = profile, Quality = quality, Scene = scene });

            Assert.Equal(expected, level);
        }
        finally
        {
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
