/*
 * Checks how player actions are matched to keys, with a real settings file in a temporary folder.
 * Fresh builds a new KeyBindings over a new SettingsStore on the same path, so a second call
 * stands for a restart of the game: what the new instance knows of earlier changes, it read from
 * disk. xUnit builds the class anew for each test case, so no case sees another's file, and
 * Dispose deletes the folder afterwards.
 */
using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.Settings;
using Zest.Game.Common;

namespace Zest.Game.Tests.Common;

public sealed class KeyBindingsTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("zest-keys-");
    private readonly CapturingLogSink _sink = new();

    private string SettingsPath => Path.Combine(_folder.FullName, "keys.json");

    public void Dispose() => _folder.Delete(recursive: true);

    private KeyBindings Fresh() => new(new SettingsStore(SettingsPath, new Log(_sink)), new Log(_sink));

    [Fact]
    public void Every_action_has_a_default_key_of_its_own()
    {
        var keys = GameActions.All.Select(a => a.DefaultKey).ToArray();
        Assert.Equal(keys.Length, keys.Distinct().Count());
        Assert.DoesNotContain(Key.None, keys);
        // Compares two sequences, so GameActions.All must list the actions in ascending enum
        // order, the order GetValues returns. An action added to the enum alone fails here.
        Assert.Equal(Enum.GetValues<GameAction>(), GameActions.All.Select(a => a.Action));
        // The lean keys no longer holster or stab.
        var bindings = Fresh();
        Assert.Equal((Key.Q, Key.E), (bindings.KeyOf(GameAction.LeanLeft), bindings.KeyOf(GameAction.LeanRight)));
        Assert.DoesNotContain(GameActions.All, a => a.Action is not (GameAction.LeanLeft or GameAction.LeanRight) && a.DefaultKey is Key.Q or Key.E);
    }

    [Fact]
    public void A_rebinding_is_kept_in_the_settings_file_and_a_taken_key_changes_hands()
    {
        var first = Fresh();
        first.Bind(GameAction.Reload, Key.K);
        first.Bind(GameAction.Holster, Key.G); // the grenade's key: the grenade takes H

        var second = Fresh();

        Assert.Equal(Key.K, second.KeyOf(GameAction.Reload));
        Assert.Equal(Key.G, second.KeyOf(GameAction.Holster));
        Assert.Equal(Key.H, second.KeyOf(GameAction.Grenade));
        var all = GameActions.All.Select(a => second.KeyOf(a.Action)).ToArray();
        Assert.Equal(all.Length, all.Distinct().Count());
        // Pins the stored form, "key." plus the action's name with the key's name as text. Another
        // form would leave the bindings in players' existing files unread.
        Assert.Contains("\"key.Reload\": \"K\"", File.ReadAllText(SettingsPath));

        // The reset has to reach the file too: a third instance must read the default R, not the K
        // saved above.
        second.ResetAll();
        Assert.Equal(Key.R, Fresh().KeyOf(GameAction.Reload));
    }

    [Theory]
    [InlineData("key.Reload", "Banana", GameAction.Reload, Key.R)]
    [InlineData("key.Reload", "", GameAction.Reload, Key.R)]
    [InlineData("key.Jump", "f5", GameAction.Jump, Key.F5)]
    [InlineData("key.Fire", "MouseRight", GameAction.Fire, Key.MouseLeft)] // the aim button's key: the hand edit clashes
    public void A_hand_edited_file_gives_a_usable_key_to_every_action(string settingsKey, string stored, GameAction action, Key expected)
    {
        // Stored before the bindings are built, like an edit made between two runs. Banana names
        // no key, so Reload falls back to R, while f5 is accepted in lower case.
        new SettingsStore(SettingsPath, new Log(_sink)).SetString(settingsKey, stored);

        var bindings = Fresh();

        Assert.Equal(expected, bindings.KeyOf(action));
        var all = GameActions.All.Select(a => bindings.KeyOf(a.Action)).ToArray();
        Assert.Equal(all.Length, all.Distinct().Count());
    }
}
