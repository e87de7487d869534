namespace Zest.Desktop.Stats;

using Zest.Engine;
using Zest.Net;

/// <summary>The match's side of the readout: players in the match and the round-trip time to the host.</summary>
internal static class MatchFigures
{
    /// <summary>Players (0 outside a match) and the round-trip time in milliseconds (0 on the host, -1 when unknown).</summary>
    public static (int Players, double RoundTripMs) Read(Engine engine)
    {
        var manager = engine.Services.Get<NetworkManager>();
        if (manager is not { IsListening: true }) return (0, -1);
        var players = 0;
        foreach (var pair in manager.SpawnedObjects)
        {
            if (pair.Value.IsPlayerObject) players++;
        }
        if (manager.IsServer) return (players, 0);
        return (players, manager.Transport?.RoundTripMilliseconds ?? -1);
    }
}
