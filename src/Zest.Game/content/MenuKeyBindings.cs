namespace Zest.Game.Content;

/// <summary>
/// The keys of the key-bindings panels that cannot be rebound; the rebindable ones come from
/// <see cref="Common.GameActions"/>.
/// </summary>
public static class MenuKeyBindings
{
    public static readonly (string Action, string Keys)[] Movement =
    [
        ("Move", "W A S D, the arrow keys or the stick"),
        ("Look", "drag on the right half, or the mouse"),
    ];

    public static readonly (string Action, string Keys)[] General =
    [
        ("Developer console", "` (backquote)"),
        ("Show colliders", "F3"),
        ("Back to the match scene (extras)", "R"),
    ];
}
