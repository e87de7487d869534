/*
 * Feeds a client with packets recorded from a real host, most of them mutated, and checks that it
 * stays connected and keeps its log short. CaptureServerPackets has to run first, since its
 * recording is the corpus and its first packet is the approval the client needs. A bare transport
 * then plays the server, and each frame sends a batch, steps the peers and drains the replies.
 */
using Zest.Engine;

namespace Zest.Net.Tests;

/// <summary>A client is a peer too: what a server sends it is untrusted.</summary>
public sealed class ClientBadInputTests : IDisposable
{
    private readonly NetworkPeers _net = new();
    private readonly List<TransportEvent> _events = new();

    public void Dispose() => _net.Dispose();

    /// <summary>Real server-to-client packets of a short match: approval, spawns with values, variables, calls, a despawn.</summary>
    private List<byte[]> CaptureServerPackets()
    {
        var captured = new List<byte[]>();
        var host = _net.StartHost();
        // Subscribed before the first client joins, so that the approval becomes entry 0 of the
        // recording.
        _net.Network.PacketSent += p => { if (p.From == host.Transport) captured.Add(p.Payload); };
        var a = _net.StartClient();
        host.LocalPlayer.PlayerName.Value = "Host";
        host.LocalPlayer.PlayersOnline.Value = 2;
        host.LocalPlayer.SkyClientRpc(1);
        a.LocalPlayer.Character.Value = 3;
        var grenade = host.Engine.Instantiate(TestTemplates.Grenade)!.GetComponent<NetworkObject>()!;
        grenade.Spawn();
        _net.Step(4);
        grenade.Despawn();
        _net.Step(4);
        return captured;
    }

    [Fact]
    public void FuzzedServerPacketsNeverThrowOutOfTheClientsReceivePath()
    {
        var corpus = CaptureServerPackets();
        Assert.True(corpus.Count >= 4);

        using var rogueEngine = new Zest.Engine.Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        var rogueServer = rogueEngine.CreateObject("RogueServer").AddComponent<InMemoryTransport>();
        rogueServer.Network = _net.Network;
        // The recorded host still runs on the same network and a port serves one server, so the
        // rogue server and its client use another one.
        rogueServer.ConnectionPort = 7800;
        Assert.True(rogueServer.StartServer());
        var victim = _net.AddPeer();
        victim.Transport.ConnectionPort = 7800;
        Assert.True(victim.Manager.StartClient());
        _net.Step();
        rogueServer.Poll(_events);
        var connection = Assert.Single(_events, e => e.Kind == TransportEventKind.Connected).ConnectionId;

        // The real approval first, so the fuzz reaches the spawn, variable and call handlers as well.
        rogueServer.Send(connection, corpus[0], NetworkDelivery.Reliable);
        var random = new Random(99);
        for (var frame = 0; frame < 500; frame++)
        {
            for (var i = 0; i < 40; i++)
            {
                var packet = corpus[random.Next(corpus.Count)];
                // About one packet in four goes out unchanged, which keeps valid spawns and calls
                // mixed in with the broken ones. In all, 500 frames of 40 make 20,000 packets.
                rogueServer.Send(connection, random.Next(4) == 0 ? packet : Mutate(packet, random), NetworkDelivery.Reliable);
            }
            _net.Step();
            // Poll adds to the list, so it is cleared first to stop replies piling up over the
            // run.
            _events.Clear();
            rogueServer.Poll(_events);
        }

        Assert.True(victim.Manager.IsListening);
        // A host drops a client that sends malformed data, but a client is expected to stay with
        // its server.
        Assert.True(victim.Manager.IsConnectedClient);
        Assert.Contains(victim.Log.Entries, e => e.Message.Contains("malformed", StringComparison.Ordinal));
        Assert.DoesNotContain(victim.Log.Entries, e => e.Message.StartsWith("Handling", StringComparison.Ordinal));
        Assert.DoesNotContain(victim.Log.Entries, e => e.Message.Contains("Unhandled", StringComparison.Ordinal));
        // Logged once per kind of problem, not once per message.
        var warnings = victim.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(warnings.Count, warnings.Distinct().Count());
        Assert.InRange(warnings.Count, 1, 300);
    }

    private static byte[] Mutate(byte[] source, Random random)
    {
        // Corpus entries are sent many times, so changes go to a copy.
        var bytes = (byte[])source.Clone();
        switch (random.Next(3))
        {
            case 0:
                // Needs a packet of at least one byte, since an empty array has no index to
                // overwrite.
                for (var i = random.Next(1, 4); i > 0; i--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 1:
                return bytes[..random.Next(bytes.Length + 1)];
            default:
                // Adds 1 to 15 random bytes after an intact packet.
                var tail = new byte[random.Next(1, 16)];
                random.NextBytes(tail);
                return [.. bytes, .. tail];
        }
    }
}
