namespace Zest.Game.Content;

/// <summary>The game's keys and pointer actions, as the key-bindings panels of the main menu list them.</summary>
public static class MenuKeyBindings
{
    public static readonly (string Action, string Keys)[] Movement =
    [
        ("Move", "W A S D, the arrow keys or the stick"),
        ("Look", "drag on the right half, or the mouse"),
        ("Mouse-look on / off", "M"),
        ("Run", "Left Shift"),
        ("Jump", "Space"),
        ("Crouch", "C"),
        ("Go prone", "Z"),
        ("Lean left / right", "Q / E"),
    ];

    public static readonly (string Action, string Keys)[] Combat =
    [
        ("Fire", "hold the left mouse button"),
        ("Aim on / off", "right mouse button"),
        ("Reload", "R"),
        ("Throw a grenade", "G"),
    ];

    public static readonly (string Action, string Keys)[] General =
    [
        ("Developer console", "` (backquote)"),
        ("Show colliders", "F3"),
        ("Back to the match scene (extras)", "R"),
    ];
}
