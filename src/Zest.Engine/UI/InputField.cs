using Zest.Engine.Rendering;

namespace Zest.Engine.UI;

/// <summary>
/// A one-line text field: a tap focuses it, typed characters go in at the end, Backspace removes the last,
/// Enter (or a tap elsewhere) ends the edit. Text beyond <see cref="CharacterLimit"/> is cut off.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private int _characterLimit;

    /// <summary>Setting it (code or the console) keeps the limit and reports a change.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Longest text in characters; 0 means no limit. Negative values read as 0.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    /// <summary>Shown in grey while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    public Color TextColor { get; set; } = Color.Black;

    public float FontSize { get; set; } = 36f;

    public bool IsFocused { get; private set; }

    /// <summary>Where typed characters go: always the end of the text.</summary>
    public int CaretPosition => _text.Length;

    public event Action<string>? OnValueChanged;

    public event Action<string>? OnEndEdit;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field so that typing goes into it.</summary>
    public void Focus()
    {
        if (!IsInteractable || IsFocused) return;
        Engine.UI.SetFocus(this);
    }

    /// <summary>Ends the edit: loses focus and reports the text to <see cref="OnEndEdit"/>.</summary>
    public void EndEdit()
    {
        if (IsFocused) Engine.UI.SetFocus(null);
        else OnEndEdit?.Invoke(_text);
    }

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        if (!focused) OnEndEdit?.Invoke(_text);
    }

    /// <summary>Typed characters go at the end, up to the limit; '\b' erases the last character.</summary>
    internal void Type(string typed)
    {
        var text = new System.Text.StringBuilder(_text);
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                EraseLast(text);
                continue;
            }
            if (_characterLimit > 0 && text.Length >= _characterLimit) continue;
            text.Append(c);
        }
        SetText(text.ToString(), notify: true);
    }

    internal void Backspace()
    {
        var text = new System.Text.StringBuilder(_text);
        EraseLast(text);
        SetText(text.ToString(), notify: true);
    }

    private static void EraseLast(System.Text.StringBuilder text)
    {
        if (text.Length == 0) return;
        var cut = text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1])) cut--;
        text.Length = cut;
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (IsFocused) Engine.UI.SetFocus(null);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (value.Contains('\n') || value.Contains('\r')) value = value.Replace("\r", "", StringComparison.Ordinal).Replace('\n', ' ');
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            var cut = _characterLimit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--;
            value = value[..cut];
        }
        if (value == _text) return;
        _text = value;
        if (notify) OnValueChanged?.Invoke(value);
    }
}
