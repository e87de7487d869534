namespace Zest.Game.Common;

/// <summary>
/// In the engine's service registry when another running game had this profile open as this one started: this
/// game plays as a player of its own for the run, and the lobby console tells the player so.
/// </summary>
public sealed class SharedProfile
{
    public const string Notice =
        "This profile is open in another game: this one plays as a separate player until it closes (the name and tokens stay shared).";
}
