/*
 * Checks that a host keeps running whatever bytes a client sends. Malformed input costs the sender
 * its connection, while a well-formed request it may not make is refused with a warning and the
 * connection stays. The constructor brings up a host, an honest client and a RogueClient that
 * writes raw bytes onto the same in-memory network. Tests send bytes through the rogue, advance
 * with Step, then read the host's log, its client list and the calls its players recorded. The
 * object ids in those bytes are looked up on the host, so messages can be built only once the
 * rogue has joined.
 */
using System.Numerics;
using Zest.Engine;

namespace Zest.Net.Tests;

public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so peers, logs and recorded calls do not
    /// carry over from one case to the next.
    /// </summary>
    private readonly NetworkPeers _net = new();
    private readonly Peer _host;
    private readonly Peer _honest;
    private readonly RogueClient _rogue;

    public BadInputTests()
    {
        _host = _net.StartHost();
        _honest = _net.StartClient();
        _rogue = new RogueClient(_net.Network);
        _rogue.Connect();
        // Connecting takes frames on both sides. The assert below stops a test from passing only
        // because the rogue never got in.
        Step(3);
        Assert.True(_rogue.Connected);
    }

    public void Dispose()
    {
        _rogue.Dispose();
        _net.Dispose();
    }

    /// <summary>
    /// The rogue joins after the host and the honest client, so it is last in the host's list. This
    /// holds only while it is connected and nobody joins after it.
    /// </summary>
    private ulong RogueId => _host.Manager.ConnectedClientsIds[^1];

    private ulong RoguePlayer => _host.Players[RogueId].NetworkObjectId;

    private ulong HonestPlayer => _host.Players[_honest.Manager.LocalClientId].NetworkObjectId;

    /// <summary>
    /// The rogue is not one of the peers that _net steps, so it is polled by hand after them in
    /// each frame.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _net.Step();
            _rogue.Poll();
        }
    }

    /// <summary>
    /// The cases are names and not byte arrays because the bytes hold object ids that exist only
    /// after the constructor has run, while theory data is static. Each name needs an arm in Build,
    /// which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> MalformedCases => new()
    {
        "truncated header", "length past the end", "unknown kind", "spawn sent by a client", "despawn sent by a client",
        "arguments too short", "arguments too long", "boolean of 2", "text that is no UTF-8", "text longer than 125 bytes",
        "bytes after a value", "missing variable", "missing component", "oversized packet", "empty variable",
        "length in a longer form than needed", "unfinished length", "object id past 32 bits", "component escaped needlessly",
        "poses with none in them", "poses entry that is no pose", "small values entry that is no small value",
    };

    /// <summary>
    /// The length case announces 50 body bytes and supplies 4. The throw call takes a Vector3 and a
    /// Quaternion, 28 bytes as floats, so 27 is one short. 0xC3 opens a two-byte UTF-8 sequence
    /// that 0x28 cannot continue. Lengths and ids travel seven bits to a byte, the top bit meaning
    /// that more follows: FF FF FF FF 1F gives 28 + 5 = 33 bits, one past 32, and a first byte with
    /// 0x80 set and then 0x00 spells the same length in two bytes.
    /// </summary>
    private byte[] Build(string name) => name switch
    {
        "truncated header" => [0x85],
        "length past the end" => [.. RogueClient.Header(4, 50), 0, 1, 2, 3],
        "unknown kind" => RogueClient.Message(9),
        "spawn sent by a client" => RogueClient.Message(2, new byte[40]),
        "despawn sent by a client" => RogueClient.Message(3, [.. RogueClient.U32((uint)HonestPlayer), 1]),
        "arguments too short" => RogueClient.Rpc(RoguePlayer, 0, TestPlayer.ThrowServerRpcId, new byte[27]),
        "arguments too long" => RogueClient.Rpc(RoguePlayer, 0, TestPlayer.GunServerRpcId, 1),
        "boolean of 2" => RogueClient.Variable(RoguePlayer, 0, 1, 2),
        "text that is no UTF-8" => RogueClient.Variable(RoguePlayer, 0, 2, 2, 0xC3, 0x28),
        "text longer than 125 bytes" => RogueClient.Variable(RoguePlayer, 0, 2, [126, .. Enumerable.Repeat((byte)'a', 126)]),
        "bytes after a value" => RogueClient.Variable(RoguePlayer, 0, 0, 1, 0, 0, 0, 9),
        "missing variable" => RogueClient.Variable(RoguePlayer, 0, 200, 1, 0, 0, 0),
        "missing component" => RogueClient.Rpc(RoguePlayer, 9, TestPlayer.GunServerRpcId),
        "oversized packet" => new byte[70_000],
        "empty variable" => RogueClient.Variable(RoguePlayer, 0, 0),
        "length in a longer form than needed" => [(byte)(RogueClient.Header(4, 6)[0] | 0x80), 0x00, .. RogueClient.Variable(RoguePlayer, 0, 0, 1, 0, 0, 0)[1..]],
        "unfinished length" => [0xE4],
        "object id past 32 bits" => RogueClient.Message(4, [0xFF, 0xFF, 0xFF, 0xFF, 0x1F, 0, 1, 0, 0, 0]),
        "component escaped needlessly" => RogueClient.Message(4, [.. RogueClient.Var(RoguePlayer), 0 << 3 | 7, 0, 1, 0, 0, 0]),
        "poses with none in them" => RogueClient.Message(12),
        "poses entry that is no pose" => RogueClient.Message(12, [.. RogueClient.Var(RoguePlayer), 0, 1, 0, 0, 0]),
        "small values entry that is no small value" => RogueClient.Message(13, [.. RogueClient.Var(RoguePlayer), 0, 1, 0, 0, 0, 0, 0]),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void AMalformedMessageIsDroppedAndItsSenderDisconnectedWhileTheMatchGoesOn(string name)
    {
        // Stored before sending, because RogueId names the honest client as soon as the rogue is
        // gone.
        var rogue = RogueId;
        _rogue.Send(Build(name));
        // The second copy comes from a sender already condemned by the first. It must add neither
        // a second warning nor a second disconnect, which the counts below check.
        _rogue.Send(Build(name));
        Step(3);

        Assert.DoesNotContain(rogue, _host.Manager.ConnectedClientsIds);
        Assert.Equal(1, _rogue.Disconnects);
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("malformed", StringComparison.Ordinal));
        Assert.Empty(_host.Errors);
        Assert.Equal(0, _host.Players[_honest.Manager.LocalClientId].Character.Value);
        Assert.False(_honest.Players.ContainsKey(rogue));

        // The call travels to the host and comes back as a client call, so the recorded text
        // proves that both directions still work for the honest client.
        _honest.LocalPlayer.SkyServerRpc(1);
        Step(3);
        Assert.Equal(["client sky 1"], _honest.LocalPlayer.Calls);
    }

    [Fact]
    public void AReliableStreamThatHoldsNoMessageGetsItsSenderDisconnected()
    {
        var rogue = RogueId;
        // A header that goes on for four bytes: longer than the longest message's.
        _rogue.SendInStream([0xFF, 0xFF, 0xFF, 0xFF, 0x01]);
        Step(3);

        Assert.DoesNotContain(rogue, _host.Manager.ConnectedClientsIds);
        // The warning names the stream, which tells this path from the one for a single malformed
        // message.
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("malformed reliable stream", StringComparison.Ordinal));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void CallsInTheReliableStreamAreTakenOnceThoughTheyComeTwice()
    {
        var call = RogueClient.Rpc(RoguePlayer, 0, TestPlayer.GunServerRpcId);
        _rogue.SendInStream(call);
        // The same piece again, as a copy in the next datagram would be.
        _rogue.SendRaw([0, 0, .. RogueClient.Message(11, [0, 0, .. call])]);
        Step(3);

        // A call that ran twice would leave two entries here. The rogue also stays connected,
        // since a repeated piece is normal on a lossy link and not malformed.
        Assert.Equal([$"server gun from {RogueId}"], _host.Players[RogueId].Calls);
        Assert.Contains(RogueId, _host.Manager.ConnectedClientsIds);
    }

    public static TheoryData<string> RefusedCases => new()
    {
        "server-written variable", "another owner's variable", "unknown object", "unknown call", "client call from a client",
    };

    /// <summary>
    /// These messages can all be read; what is wrong is who sends them or what they name. The last
    /// case sends a call meant to run on clients, which a client may not send to the host.
    /// </summary>
    private byte[] BuildRefused(string name) => name switch
    {
        "server-written variable" => RogueClient.Variable(RoguePlayer, 0, 3, 5, 0, 0, 0),
        "another owner's variable" => RogueClient.Variable(HonestPlayer, 0, 0, 5, 0, 0, 0),
        "unknown object" => RogueClient.Rpc(987654, 0, TestPlayer.GunServerRpcId),
        "unknown call" => RogueClient.Rpc(HonestPlayer, 0, 12345),
        "client call from a client" => RogueClient.Rpc(HonestPlayer, 0, TestPlayer.SkyClientRpcId, 1, 0, 0, 0),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void AWellFormedRequestThatIsNotAllowedIsRefusedAndLoggedOncePerSenderAndKind(string name)
    {
        var rogue = RogueId;
        // Three equal requests must leave one warning, so that a client repeating itself cannot
        // fill the log.
        for (var i = 0; i < 3; i++) _rogue.Send(BuildRefused(name));
        Step(6);

        Assert.Contains(rogue, _host.Manager.ConnectedClientsIds);
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning);
        // The honest client is checked as well as the host, because a change wrongly accepted on
        // the host would be replicated to it.
        foreach (var peer in new[] { _host, _honest })
        {
            Assert.All(peer.Players.Values, p => Assert.Equal(0, p.Character.Value));
            Assert.All(peer.Players.Values, p => Assert.Equal(0, p.PlayersOnline.Value));
            Assert.All(peer.Players.Values, p => Assert.Empty(p.Calls));
        }
    }

    [Fact]
    public void ARogueCannotPassItselfOffAsAnotherClient()
    {
        // The only place a client id travels from a client would be a body; none exists. A rogue writing the
        // honest client's variables is refused because the server goes by the connection, not by any claim.
        _rogue.Send(RogueClient.Variable(HonestPlayer, 0, 0, 3, 0, 0, 0));
        // Unlike the variable write, this call on another player's object is let through. What
        // matters is that the host records the rogue's own id as the sender.
        _rogue.Send(RogueClient.Rpc(HonestPlayer, 0, TestPlayer.GunServerRpcId));
        Step(3);

        Assert.Equal(0, _host.Players[_honest.Manager.LocalClientId].Character.Value);
        Assert.Equal([$"server gun from {RogueId}"], _host.Players[_honest.Manager.LocalClientId].Calls);
    }

    [Fact]
    public void FuzzedMessagesNeverThrowOutOfTheReceivePath()
    {
        // A fixed seed makes the same sequence of random choices on every run, so a failure can be
        // repeated.
        var random = new Random(1234);
        // Valid messages to mutate, so that many variants get past the first checks and reach
        // deeper code. The ids are read once here, before the other rogues join and change what
        // RogueId refers to.
        var corpus = new List<byte[]>
        {
            RogueClient.Variable(RoguePlayer, 0, 0, 1, 0, 0, 0),
            RogueClient.Variable(RoguePlayer, 0, 2, 3, 0, (byte)'a', (byte)'b', (byte)'c'),
            RogueClient.Variable(RoguePlayer, 1, 0, 2, 0, 0, 0),
            RogueClient.Variable(RoguePlayer, 0, 1, 1),
            RogueClient.Rpc(RoguePlayer, 0, TestPlayer.ThrowServerRpcId, [.. WireBytes.Of(Vector3.One), .. WireBytes.Of(Quaternion.Identity)]),
            RogueClient.Rpc(HonestPlayer, 0, TestPlayer.SkyServerRpcId, WireBytes.Int(0)),
            RogueClient.Rpc(RoguePlayer, 1, TestSound.PlayServerRpcId, WireBytes.Int(2)),
            RogueClient.Rpc(RoguePlayer, 0, TestPlayer.GunServerRpcId),
            RogueClient.Message(2, new byte[60]),
            RogueClient.Message(1, new byte[10]),
        };
        // Malformed bytes get a rogue disconnected and the rest of what it sent dropped; each comes straight
        // back, as an attacker would, so many rogues keep the server busy.
        var rogues = Enumerable.Range(0, 24).Select(_ => new RogueClient(_net.Network)).Prepend(_rogue).ToList();
        foreach (var r in rogues.Skip(1)) r.Connect();
        var frames = 0;
        // Progress is counted in packets the host handled, not in messages sent, because whatever
        // a dropped rogue still had on the way does not count as tested.
        var start = _host.Manager.Receiver.PacketsHandled;
        try
        {
            while (_host.Manager.Receiver.PacketsHandled - start < 100_000)
            {
                foreach (var r in rogues)
                {
                    // A rogue reconnects only after it has been dropped at least once and its
                    // transport lists no connection. The first condition leaves alone those still
                    // joining for the first time.
                    if (!r.Connected && r.Disconnects > 0 && !r.Transport.Connections.Any()) r.Connect();
                    for (var i = 0; i < 20; i++) r.Send(Mutate(corpus[random.Next(corpus.Count)], random));
                }
                _net.Step();
                foreach (var r in rogues) r.Poll();
                // Bounds the loop: if the host stopped handling packets, the count above would
                // never be reached and the test would hang.
                Assert.True(++frames < 20_000, "the fuzz run did not finish");
            }
        }
        finally
        {
            // The first rogue is the _rogue field, which Dispose releases.
            foreach (var r in rogues.Skip(1)) r.Dispose();
        }

        // Guards against an empty success: if the mutations were mostly valid, the checks below
        // would prove little.
        Assert.True(rogues.Sum(r => r.Disconnects) > 100, "the fuzz hardly produced malformed messages");
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.Contains("Unhandled", StringComparison.Ordinal));
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.StartsWith("Handling", StringComparison.Ordinal));
        Assert.True(_host.Manager.IsHost);
        Assert.Contains(_honest.Manager.LocalClientId, _host.Manager.ConnectedClientsIds);
        // Mutated messages may have made calls on the honest player during the run, so the list is
        // emptied first. Contains is used below because stragglers could still add entries.
        _honest.LocalPlayer.Calls.Clear();
        _honest.LocalPlayer.SkyServerRpc(4);
        Step(6);
        Assert.Contains("client sky 4", _honest.LocalPlayer.Calls);
    }

    /// <summary>
    /// Picks one of six kinds of damage. It works on a copy, because the corpus arrays are used
    /// again for later messages.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = source.ToList();
        switch (random.Next(6))
        {
            case 0:
                // Overwrites one to three bytes at random places; the same place may be hit twice.
                for (var i = random.Next(1, 4); i > 0 && bytes.Count > 0; i--) bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                break;
            case 1:
                // Cuts the message to between zero bytes and its full length, so it can also come
                // out empty or unchanged.
                bytes = bytes.Take(random.Next(bytes.Count + 1)).ToList();
                break;
            case 2:
                for (var i = random.Next(1, 20); i > 0; i--) bytes.Add((byte)random.Next(256));
                break;
            case 3:
                var noise = new byte[random.Next(0, 64)];
                random.NextBytes(noise);
                return noise;
            case 4:
                // Two messages in one packet, the second mutated.
                return [.. source, .. Mutate(source, random)];
            default:
                // Replaces only the first byte, with 0 to 7, so the rest of a valid message is
                // read under another header.
                if (bytes.Count > 0) bytes[0] = (byte)random.Next(8);
                break;
        }
        return bytes.ToArray();
    }
}
