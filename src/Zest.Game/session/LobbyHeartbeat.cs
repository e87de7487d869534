using System.Collections;
using Zest.Engine;
using Zest.Game.Common;
using Zest.Online;

namespace Zest.Game.Session;

/// <summary>
/// Keeps a hosted lobby listed and its connected clients' lobby players fresh: one pass at once and then one
/// every wait of real seconds, each waiting for the heartbeat's answer. A failure that means the lobby is gone
/// for this host ends it and is handed to <see cref="Lost"/>.
/// </summary>
public sealed class LobbyHeartbeat
{
    private readonly Component _owner;
    private readonly LobbyPlayerMap _players;
    private readonly Action<string> _console;

    public LobbyHeartbeat(Component owner, LobbyPlayerMap players, Action<string> console)
    {
        _owner = owner;
        _players = players;
        _console = console;
    }

    /// <summary>Called with the lobby id and the reason when an outage ends the heartbeat.</summary>
    public event Action<string, string>? Lost;

    /// <summary>Called with the lobby id when the lobby refuses this peer as its host: the match went on under another.</summary>
    public event Action<string>? HandedOver;

    public IEnumerator Run(string lobbyId, float wait)
    {
        var delay = Wait.RealSeconds(wait);
        var lobby = _owner.Online().Lobby;
        while (true)
        {
            var options = new UpdatePlayerOptions();
            _console("Active players");
            foreach (var playerId in _players.ConnectedLobbyPlayers())
                Requests.FireAndForget(() => lobby.UpdatePlayerAsync(lobbyId, playerId, options));
            var heartbeat = Started(() => lobby.SendHeartbeatPingAsync(lobbyId));
            while (!heartbeat.IsCompleted) yield return Wait.NextFrame;
            if (heartbeat.IsCompletedSuccessfully)
            {
                _console("Ping successfull...");
            }
            else
            {
                var why = Reason(heartbeat.Exception);
                _console("Ping failed: " + why);
                _owner.Log.Warning($"The lobby heartbeat of {lobbyId} failed: {why}");
                if (IsOutage(heartbeat.Exception))
                {
                    Lost?.Invoke(lobbyId, why);
                    yield break;
                }
                if (heartbeat.Exception?.InnerException is ServiceException { Reason: ServiceFailureReason.Forbidden })
                {
                    HandedOver?.Invoke(lobbyId);
                    yield break;
                }
            }
            yield return delay;
        }
    }

    /// <summary>Starts a request; a failure to even make it comes back as a failed task.</summary>
    private static Task Started(Func<Task> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>
    /// Failures after which the lobby is gone for this host: no answer at all, a session the services no longer
    /// know (they restarted), or the lobby itself unknown. A refused or throttled call is not an outage.
    /// </summary>
    private static bool IsOutage(AggregateException? failure) =>
        failure?.InnerException is not ServiceException e
        || e.Reason is ServiceFailureReason.Unavailable or ServiceFailureReason.Unauthorized or ServiceFailureReason.NotFound;

    private static string Reason(AggregateException? failure)
    {
        var inner = failure?.InnerExceptions.Count == 1 ? failure.InnerException : failure;
        return inner?.Message ?? "no answer";
    }
}
