namespace Zest.Desktop.Stats;

using Zest.Engine;
using Zest.Net;

/// <summary>The match's side of the readout: players in the match and how the link to the host is doing.</summary>
internal static class MatchFigures
{
    /// <summary>
    /// The sample with the players (0 outside a match) and the link's round trip, jitter and loss: 0 on the host,
    /// -1 when not in a match or not measured yet. The client's own probe answers; before its first answer, the
    /// transport's round trip if it keeps one.
    /// </summary>
    public static FrameSample Apply(Engine engine, FrameSample sample)
    {
        var manager = engine.Services.Get<NetworkManager>();
        if (manager is not { IsListening: true }) return sample with { Players = 0, RoundTripMs = -1, JitterMs = -1, LossPercent = -1 };
        var players = 0;
        foreach (var pair in manager.SpawnedObjects)
        {
            if (pair.Value.IsPlayerObject) players++;
        }
        if (manager.IsServer) return sample with { Players = players, RoundTripMs = 0, JitterMs = 0, LossPercent = 0 };
        var link = manager.Connection;
        return link.IsKnown
            ? sample with { Players = players, RoundTripMs = link.RoundTripMs, JitterMs = link.JitterMs, LossPercent = link.LossPercent }
            : sample with { Players = players, RoundTripMs = manager.Transport?.RoundTripMilliseconds ?? -1, JitterMs = -1, LossPercent = -1 };
    }
}
