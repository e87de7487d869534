using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.Settings;

namespace Zest.Game.Common;

/// <summary>
/// The key of each action on this device, read from the settings store and kept there when a player rebinds one.
/// One key does one job: binding a key that another action holds gives that action the old key in exchange.
/// A stored name that is no key, or a key two actions claim, falls back to the defaults for those actions.
/// </summary>
public sealed class KeyBindings
{
    private readonly SettingsStore _settings;
    private readonly Key[] _keys = new Key[GameActions.All.Count];

    public KeyBindings(SettingsStore settings, Log log)
    {
        _settings = settings;
        for (var i = 0; i < _keys.Length; i++) _keys[i] = Stored(GameActions.All[i], log);
        MendClashes(log);
    }

    /// <summary>The engine's bindings, read from its settings the first time they are asked for.</summary>
    public static KeyBindings Of(Zest.Engine.Engine engine)
    {
        var bindings = engine.Services.Get<KeyBindings>();
        if (bindings is null)
        {
            bindings = new KeyBindings(engine.Settings, engine.Log);
            engine.Services.Set(bindings);
        }
        return bindings;
    }

    /// <summary>Raised after a rebinding, so a panel that shows the keys can show them again.</summary>
    public event Action? Changed;

    public Key KeyOf(GameAction action) => _keys[(int)action];

    public bool IsHeld(InputState input, GameAction action) => input.GetKey(KeyOf(action));

    public bool WentDown(InputState input, GameAction action) => input.GetKeyDown(KeyOf(action));

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>; an action that held it takes the old key.</summary>
    public void Bind(GameAction action, Key key)
    {
        if (key == Key.None) throw new ArgumentException("An action needs a key.", nameof(key));
        var old = KeyOf(action);
        if (old == key) return;
        for (var i = 0; i < _keys.Length; i++)
        {
            if (_keys[i] != key) continue;
            _keys[i] = old;
            _settings.Set(GameSettings.KeyFor((GameAction)i), old.ToString());
        }
        _keys[(int)action] = key;
        _settings.Set(GameSettings.KeyFor(action), key.ToString());
        Changed?.Invoke();
    }

    /// <summary>Every action back on its default key; the stored choices are removed.</summary>
    public void ResetAll()
    {
        foreach (var info in GameActions.All)
        {
            _keys[(int)info.Action] = info.DefaultKey;
            _settings.DeleteKey(GameSettings.KeyFor(info.Action).Name);
        }
        Changed?.Invoke();
    }

    /// <summary>How a key reads in the panels and the README: "Left Shift", "Mouse Left", "Q".</summary>
    public static string DisplayName(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.BackQuote => "`",
        Key.UpArrow => "Up",
        Key.DownArrow => "Down",
        Key.LeftArrow => "Left",
        Key.RightArrow => "Right",
        _ => SplitWords(key.ToString()),
    };

    private Key Stored(ActionInfo info, Log log)
    {
        var name = _settings.Get(GameSettings.KeyFor(info.Action));
        if (name.Length == 0) return info.DefaultKey;
        if (KeyNames.TryParse(name, out var key) || (Enum.TryParse(name, out key) && Enum.IsDefined(key) && key != Key.None)) return key;
        log.Warning($"Key binding of {info.Action} is '{name}', which is no key; {DisplayName(info.DefaultKey)} is used.");
        return info.DefaultKey;
    }

    /// <summary>
    /// A settings file edited by hand may give two actions one key: the one off its default goes back to it, until
    /// no two share a key. Defaults never clash, so each step ends one clash for good.
    /// </summary>
    private void MendClashes(Log log)
    {
        for (var i = 0; i < _keys.Length; i++)
        {
            for (var j = 0; j < _keys.Length; j++)
            {
                if (i == j || _keys[i] != _keys[j]) continue;
                var moved = _keys[i] == GameActions.All[i].DefaultKey ? j : i;
                log.Warning($"Key bindings of {(GameAction)i} and {(GameAction)j} share {DisplayName(_keys[i])}; {(GameAction)moved} takes its default key.");
                _keys[moved] = GameActions.All[moved].DefaultKey;
                i = -1;
                break;
            }
        }
    }

    private static string SplitWords(string name)
    {
        var text = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) text.Append(' ');
            text.Append(name[i]);
        }
        return text.ToString();
    }
}
