using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// What the server lets one player cause through its own calls: each limit sits a little above what honest play
/// needs, so a player never meets one, and a client that floods the host cannot ruin the match for the others.
/// </summary>
public static class PlayerCallLimits
{
    /// <summary>The grenade button allows one throw per 5 s (the G key has no cool-down): bursts of two, one per 4 s after.</summary>
    public static readonly RpcRate Throws = new(0.25f, 2f);

    /// <summary>A grenade lives its 5 s fuse and a tenth, so the button never has more than two of a player's live at once.</summary>
    public const int LiveGrenadesPerPlayer = 2;

    /// <summary>For a full match (16 players) with every player's grenades in the air at once.</summary>
    public const int LiveGrenadesPerMatch = 32;

    /// <summary>Metres from the server's copy of the thrower: the spawn point is an arm's length ahead of the eyes, and the
    /// copy trails a running player by the network's delay.</summary>
    public const float ThrowReach = 5f;

    /// <summary>How far a rotation's length may be from 1: a float rotation sent as it is stays within a few millionths.</summary>
    public const float UnitTolerance = 1e-3f;

    /// <summary>A change and its revert ten seconds later per button press; a player pressing sky buttons as fast as one can.</summary>
    public static readonly RpcRate SkyChanges = new(2f, 6f);

    /// <summary>The gun fires ten shots a second; a little room over that for frame rounding.</summary>
    public static readonly RpcRate ShotSounds = new(12f, 15f);

    /// <summary>Aim and reload start at most a few times a second.</summary>
    public static readonly RpcRate GunSounds = new(4f, 8f);

    /// <summary>Chat and random clips, from on-screen buttons.</summary>
    public static readonly RpcRate SoundBoard = new(3f, 6f);

    /// <summary>Showing and hiding the gun to the others.</summary>
    public static readonly RpcRate GunShown = new(4f, 8f);
}
