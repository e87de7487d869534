using Zest.Net.Wire;

namespace Zest.Net.Resume;

/// <summary>
/// The server's side of clients whose link broke: their places (id, player object, everything they own) are held
/// while they may come back, until <see cref="NetworkManager.ResumeWindowSeconds"/> after they were last heard.
/// A client comes back into its place on a new connection in one of two ways: it presents the ticket of the key
/// it was given (its game kept running), or the relay vouches that the new connection is the same signed-in
/// player (its game started again and knows no key). Either way it does not take a second place.
/// </summary>
internal sealed class HeldPlaces(NetworkManager manager, ClientTable clients)
{
    /// <summary>Its link lapsed: it keeps its place, and nothing is sent to it meanwhile.</summary>
    public void Keep(NetworkClient client, string reason)
    {
        clients.Hold(client);
        client.ResetLink();
        manager.Log.Info($"The link to client {client.ClientId} broke ({reason}); its place is kept for {manager.ResumeWindowSeconds:0} s after it was last heard.");
    }

    /// <summary>The waiting clients whose time ran out.</summary>
    public List<NetworkClient>? Expired(double now)
    {
        List<NetworkClient>? expired = null;
        foreach (var client in clients.ById.Values)
        {
            if (client.IsWaiting && now - client.LastHeard >= manager.ResumeWindowSeconds) (expired ??= []).Add(client);
        }
        return expired;
    }

    /// <summary>
    /// A connection that presents a ticket: the client it names, if the ticket proves it. Null (the connection
    /// refused and logged) otherwise.
    /// </summary>
    public NetworkClient? ByTicket(ulong connectionId, ReadOnlySpan<byte> ticket, NetworkTransport transport)
    {
        if (ResumeTicket.TryRead(ticket, out var clientId, out var key)
            && clients.ById.TryGetValue(clientId, out var client) && !client.IsLocal
            && ResumeTicket.KeysMatch(key, client.ResumeKey))
        {
            return client;
        }

        manager.Refusals.Warning($"Refused a connection that claimed to be client {clientId} coming back: " +
            (clients.ById.ContainsKey(clientId) ? "its key is not the one that client was given." : "no such client is kept."));
        transport.Refuse(connectionId, DisconnectCause.ResumeRefused);
        return null;
    }

    /// <summary>
    /// The client that the player the relay vouches for already is in this match (held, or on a connection this end
    /// still believes in), or null. One player has one place: the new connection is that player's game again.
    /// </summary>
    public NetworkClient? OfPlayer(string? vouchedPlayer)
    {
        if (vouchedPlayer is null) return null;
        foreach (var client in clients.ById.Values)
        {
            if (!client.IsLocal && client.VouchedPlayer == vouchedPlayer) return client;
        }
        return null;
    }

    /// <summary>
    /// Moves <paramref name="client"/> onto <paramref name="connectionId"/>; an older connection this end still
    /// believed in is dropped. A game that started again gets a new key, so the ticket of the one before it no
    /// longer opens the place.
    /// </summary>
    public void Return(NetworkClient client, ulong connectionId, NetworkTransport transport, bool newKey)
    {
        if (!client.IsWaiting) transport.DisconnectRemote(client.ConnectionId);
        clients.Rebind(client, connectionId);
        client.ResetLink();
        if (newKey) client.ResumeKey = ResumeTicket.NewKey();
    }
}
