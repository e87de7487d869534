using System.Numerics;
using Zest.Game.Player;
using Zest.Game.World;

namespace Zest.Game.Session.Migration;

/// <summary>
/// Reads a <see cref="MatchSnapshot"/> off the replicated state this peer shows. It also follows the sky: when the
/// shown sky changes it notes the time, so a sky change outlives the player who made it by its ten seconds only.
/// </summary>
public sealed class MatchSnapshotTaker
{
    private int _sky;
    private double _skyChangedAt;
    private CarSnapshot? _lastCar;
    private double _lastCarAt;

    public MatchSnapshot Take(Zest.Engine.Engine engine)
    {
        // Game time: the day and a sky change run on it, and a long frame (the machine busy) does not move them.
        var now = engine.Time.Time;
        var players = new List<PlayerSnapshot>();
        PlayerNetwork? anyPlayer = null;
        foreach (var player in engine.FindObjectsOfType<PlayerNetwork>())
        {
            if (!player.IsSpawned) continue;
            anyPlayer ??= player;
            var member = player.GetComponent<LobbyMember>();
            players.Add(new PlayerSnapshot(
                member?.lobbyPlayerId.Value.ToString() ?? "",
                player.networkPlayerName.Value.ToString(),
                player.Character,
                player.isgunactive.Value,
                player.Transform.Position,
                player.Transform.Rotation,
                player.IsOwner));
        }

        var sky = anyPlayer is null ? _sky : Math.Max(0, Array.IndexOf(anyPlayer.skyMat, engine.Render.Skybox));
        if (sky != _sky)
        {
            _sky = sky;
            _skyChangedAt = now;
        }
        var skyLeft = sky == 0 ? 0f : (float)Math.Max(0, PlayerNetwork.SkySeconds - (now - _skyChangedAt));

        var clock = engine.FindObjectOfType<LightingManager>();
        return new MatchSnapshot(players, Car(engine, now), clock?.TimeOfDay ?? 0f, sky, skyLeft, now);
    }

    private CarSnapshot? Car(Zest.Engine.Engine engine, double now)
    {
        var car = engine.FindObjectOfType<BugattiMove>();
        if (car is null || car.IsDestroyed)
        {
            _lastCar = null;
            return null;
        }
        var position = car.Transform.Position;
        var velocity = _lastCar is { } before && now > _lastCarAt
            ? (position - before.Position) / (float)(now - _lastCarAt)
            : Vector3.Zero;
        _lastCar = new CarSnapshot(position, car.Transform.Rotation, velocity);
        _lastCarAt = now;
        return _lastCar;
    }
}
