using System.Numerics;

namespace Zest.Game.Session.Migration;

/// <summary>One player as the match last showed it: who (lobby player and name), what it plays, where it stands.</summary>
public sealed record PlayerSnapshot(
    string LobbyPlayerId, string Name, int Character, bool GunOut, Vector3 Position, Quaternion Rotation, bool IsLocal);

/// <summary>The car's pose, and how fast it went between the last two looks.</summary>
public sealed record CarSnapshot(Vector3 Position, Quaternion Rotation, Vector3 Velocity);

/// <summary>
/// What a peer needs to carry a match on when its host goes: the players, the car, the day-night clock and the
/// sky change under way, in game time. Every client keeps one current from what it already receives (see
/// <see cref="MatchSnapshotTaker"/>); network object ids are not in it, since the next host issues its own.
/// </summary>
public sealed record MatchSnapshot(
    IReadOnlyList<PlayerSnapshot> Players,
    CarSnapshot? Car,
    float TimeOfDay,
    int Sky,
    float SkySecondsLeft,
    double TakenAt)
{
    public PlayerSnapshot? Local => Players.FirstOrDefault(p => p.IsLocal);

    public PlayerSnapshot? Of(string lobbyPlayerId) =>
        lobbyPlayerId.Length == 0 ? null : Players.FirstOrDefault(p => p.LobbyPlayerId == lobbyPlayerId);
}
