/*
 * Pairs engine keys with Raylib keys in one table, built once. DesktopInputSource walks it on each
 * focused frame while the console is closed and holds every engine key whose Raylib key is down,
 * so a key without a row is not held there. While a text field has the keyboard, the printable
 * test makes it skip those rows.
 */
namespace Zest.Desktop.Input;

using Raylib_cs;
using Zest.Engine.Input;

/// <summary>The Raylib key behind each engine key.</summary>
internal static class KeyboardMap
{
    public static readonly (Key Key, KeyboardKey Raylib)[] Keys = Build();

    /// <summary>Letters, digits and space: keys that type text.</summary>
    public static bool IsPrintable(Key key) =>
        key is >= Key.A and <= Key.Z or >= Key.Alpha0 and <= Key.Alpha9 or Key.Space;

    private static (Key, KeyboardKey)[] Build()
    {
        var map = new List<(Key, KeyboardKey)>();
        // The offset carries over only while both enums list the run in the same unbroken order:
        // Key.C is 2 past Key.A, which gives KeyboardKey.A + 2, the C key.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange([
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab), (Key.BackQuote, KeyboardKey.Grave), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        ]);
        return map.ToArray();
    }
}
