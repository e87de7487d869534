using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.UI;
using Zest.Game.Common;

namespace Zest.Game.Menu;

/// <summary>
/// The key cell of one action in the key-bindings panel. A click makes it wait for the next key or mouse button,
/// which becomes the action's key (Escape keeps the old one); it always shows the key the action has now.
/// </summary>
public class KeyRebindButton : Component
{
    public const string WaitingText = "press a key";

    public GameAction action;
    public Button button = null!;

    private KeyBindings? _keys;
    private bool _waiting;
    private bool _armed;

    public bool IsWaiting => _waiting;

    protected override void OnStart()
    {
        _keys = KeyBindings.Of(Engine);
        _keys.Changed += Show;
        button.OnClick += Listen;
        Show();
    }

    protected override void OnDestroyed()
    {
        if (_keys is not null) _keys.Changed -= Show;
    }

    protected override void OnDisabled()
    {
        if (!_waiting) return;
        _waiting = false;
        Show();
    }

    public void Listen()
    {
        _waiting = true;
        // The click that asked for a key may still be held: the key is the next one that goes down after a release.
        _armed = false;
        if (button.Label is not null) button.Label.Text = WaitingText;
    }

    protected override void OnUpdate()
    {
        if (!_waiting || _keys is null) return;
        if (!_armed)
        {
            _armed = !Input.AnyKey;
            return;
        }
        var pressed = FirstKeyDown(Input);
        if (pressed == Key.None) return;
        _waiting = false;
        // Escape leaves the binding as it was; the console's key stays the console's.
        if (pressed is not (Key.Escape or Key.BackQuote)) _keys.Bind(action, pressed);
        Show();
    }

    private static Key FirstKeyDown(InputState input)
    {
        for (var k = Key.None + 1; (int)k < KeyNames.Count; k++)
        {
            if (input.GetKeyDown(k)) return k;
        }
        return Key.None;
    }

    private void Show()
    {
        if (_waiting || _keys is null || button.Label is null) return;
        button.Label.Text = KeyBindings.DisplayName(_keys.KeyOf(action));
    }
}
