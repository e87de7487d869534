using System.Collections.Frozen;

namespace Zest.Engine.Input;

/// <summary>Keyboard keys the engine reports.</summary>
public enum Key
{
    /// <summary>
    /// Must stay 0: it is the "no key" value that TryParse gives on failure, and InputState starts
    /// its key loop at 1 to skip it.
    /// </summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Space, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Escape, Enter, Backspace, Tab, BackQuote, Delete, Home, End,
    /// <summary>
    /// F1 to F12 must stay consecutive, as TryParse computes them from F1.
    /// </summary>
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>Mouse buttons, reported as keys; while the pointer is captured the mouse is no finger, only these.</summary>
    MouseLeft, MouseRight,
}

/// <summary>Key names as the console and settings write them.</summary>
public static class KeyNames
{
    /// <summary>Number of values of <see cref="Key"/>, for per-key tables.</summary>
    public static readonly int Count = Enum.GetValues<Key>().Length;

    private static readonly FrozenDictionary<string, Key> Aliases = new Dictionary<string, Key>
    {
        ["0"] = Key.Alpha0, ["1"] = Key.Alpha1, ["2"] = Key.Alpha2, ["3"] = Key.Alpha3, ["4"] = Key.Alpha4,
        ["5"] = Key.Alpha5, ["6"] = Key.Alpha6, ["7"] = Key.Alpha7, ["8"] = Key.Alpha8, ["9"] = Key.Alpha9,
        ["Up"] = Key.UpArrow, ["Down"] = Key.DownArrow, ["Left"] = Key.LeftArrow, ["Right"] = Key.RightArrow,
        ["Return"] = Key.Enter, ["Esc"] = Key.Escape, ["Shift"] = Key.LeftShift, ["Ctrl"] = Key.LeftControl,
        ["Control"] = Key.LeftControl, ["Alt"] = Key.LeftAlt, ["Backtick"] = Key.BackQuote, ["`"] = Key.BackQuote,
        ["Del"] = Key.Delete,
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>Parses a key by its name, case-insensitively ("space", "W", "f5", "LeftShift", "1", "up").</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        name = name.Trim();
        if (Aliases.TryGetValue(name, out key)) return true;
        // Enum.TryParse also accepts numbers, so without the letters-only test "10" would come
        // back as J, the tenth letter. "None" is refused.
        if (name.All(char.IsLetter) && Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None) return true;
        // Digits keep "f5" out of the branch above; here n = 5 gives F1 + 4 = F5, while "F13"
        // falls through and fails.
        if (name.Length > 1 && (name[0] == 'F' || name[0] == 'f') && int.TryParse(name.AsSpan(1), out var n) && n is >= 1 and <= 12)
        {
            key = Key.F1 + (n - 1);
            return true;
        }
        if (name.StartsWith("Alpha", StringComparison.OrdinalIgnoreCase) && Enum.TryParse(name, ignoreCase: true, out key)) return true;
        key = Key.None;
        return false;
    }
}
