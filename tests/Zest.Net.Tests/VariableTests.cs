/*
 * Checks network variables between a host and its clients: who may write them, how far a write
 * travels, how often it is sent, how many bytes it takes and when in a frame it lands.
 * NetworkPeers starts the peers and steps them together, and a test writes on one peer's copy of a
 * player, steps some frames and reads the copies on the others. Sixty steps make one second, which
 * the rate tests rely on. A second test class uses a small probe component to compare the arrival
 * of a value with the frame's own hooks.
 */
namespace Zest.Net.Tests;

public sealed class VariableTests : IDisposable
{
    /// <summary>
    /// Owns the host and the clients that a test starts; disposing it ends them all.
    /// </summary>
    private readonly NetworkPeers _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void OwnerWrittenValuesTravelOwnerToServerToEveryOtherClient()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var owner = a.Manager.LocalClientId;
        var changesOnB = new List<(int, int)>();
        // Listens on the copy held by the other client, the far end of the path, and not on the
        // writer's own copy.
        b.Players[owner].Character.OnValueChanged += (was, now) => changesOnB.Add((was, now));

        a.LocalPlayer.Character.Value = 4;
        a.LocalPlayer.GunOut.Value = true;
        a.LocalPlayer.PlayerName.Value = "Bea";
        // Six frames have to cover two hops, from the owner to the server and from there to the
        // other client.
        _net.Step(6);

        foreach (var peer in new[] { host, a, b })
        {
            var copy = peer.Players[owner];
            Assert.Equal(4, copy.Character.Value);
            Assert.True(copy.GunOut.Value);
            Assert.Equal("Bea", copy.PlayerName.Value.ToString());
        }
        // One write gives one callback with the old and the new value, however many frames pass
        // afterwards.
        Assert.Equal([(0, 4)], changesOnB);
    }

    [Fact]
    public void ServerWrittenValuesReachEveryClient()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();

        // The two writes go to different players' objects, so each client is checked on its own
        // player as well as on the other's.
        host.Players[a.Manager.LocalClientId].PlayersOnline.Value = 3;
        host.Players[b.Manager.LocalClientId].Health.Value = 42.5f;
        _net.Step(6);

        foreach (var peer in new[] { a, b })
        {
            Assert.Equal(3, peer.Players[a.Manager.LocalClientId].PlayersOnline.Value);
            Assert.Equal(42.5f, peer.Players[b.Manager.LocalClientId].Health.Value);
        }
    }

    [Fact]
    public void WritesOnACopyThatMayNotWriteAreRefusedWithALoggedError()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var idA = a.Manager.LocalClientId;

        // Writing without permission does not throw; the write is dropped and an error is logged
        // on the peer that tried.
        a.LocalPlayer.PlayersOnline.Value = 9;          // server-written, on a client
        b.Players[idA].Character.Value = 5;              // owner-written, on another client's copy
        host.Players[idA].GunOut.Value = true;           // owner-written, on the server's copy
        _net.Step(6);

        // The refusing peer is checked too: a refused write must not even change its local copy.
        foreach (var peer in new[] { host, a, b })
        {
            Assert.Equal(0, peer.Players[idA].PlayersOnline.Value);
            Assert.Equal(0, peer.Players[idA].Character.Value);
            Assert.False(peer.Players[idA].GunOut.Value);
        }
        Assert.Contains(a.Errors, e => e.Message.Contains("only be written by the server", StringComparison.Ordinal));
        Assert.Contains(b.Errors, e => e.Message.Contains("only be written by the owner", StringComparison.Ordinal));
        Assert.Contains(host.Errors, e => e.Message.Contains("only be written by the owner", StringComparison.Ordinal));
    }

    [Fact]
    public void ALateJoinerSeesTheCurrentValuesOfEverySpawnedObject()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        a.LocalPlayer.Character.Value = 2;
        a.LocalPlayer.PlayerName.Value = "Caio";
        host.LocalPlayer.PlayersOnline.Value = 2;
        host.LocalPlayer.Health.Value = 7f;
        _net.Step(6);

        // No frame is stepped after this, so the current values must already be in place when
        // StartClient returns.
        var late = _net.StartClient();

        var aThere = late.Players[a.Manager.LocalClientId];
        Assert.Equal(2, aThere.Character.Value);
        Assert.Equal("Caio", aThere.PlayerName.Value.ToString());
        // Id 0 is the host's own player.
        Assert.Equal(2, late.Players[0].PlayersOnline.Value);
        Assert.Equal(7f, late.Players[0].Health.Value);
        // The newcomer's own player still has its starting name, so values from other players have
        // not spilled onto it.
        Assert.Equal("Zest Player", late.LocalPlayer.PlayerName.Value.ToString());
    }

    [Fact]
    public void ChangesTravelAtTheNetworkTickNotEveryFrame()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        host.Manager.TickRate = 10;
        // Lets the traffic of joining die down, so that the count taken next covers only the
        // writes below.
        _net.Step(12);
        // Returns a function, not a number: calling it after the loop gives the count reached by
        // then.
        var variablePackets = _net.Network.CountCarrying(host.Transport);

        for (var i = 1; i <= 60; i++)
        {
            host.LocalPlayer.Health.Value = i;
            _net.Step();
        }

        // Sixty frames of one second at 10 Hz: about ten sends, not sixty.
        Assert.InRange(variablePackets(), 9, 11);
        // At 10 Hz a tick falls every six frames, so eight frames leave room for the last tick and
        // its delivery. The final value must arrive even though those between ticks were skipped.
        _net.Step(8);
        Assert.Equal(60f, a.Players[0].Health.Value);
    }

    /// <summary>
    /// A client rate of 0 means that the client follows the host's rate, here 20; any other row
    /// sets the client's own rate.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(15, 15)]
    [InlineData(10, 10)]
    public void AClientSendsAtTheRateTheHostGaveIt(int clientTickRate, int expectedUp)
    {
        var host = _net.StartHost();
        // Both rates are set before the client joins, because it receives them with its approval.
        host.Manager.TickRate = 20;
        host.Manager.ClientTickRate = clientTickRate;
        var a = _net.StartClient();
        // Learnt from the approval: the client was never told either rate here.
        Assert.Equal(20, a.Manager.TickRate);
        Assert.Equal(clientTickRate, a.Manager.ClientTickRate);
        _net.Step(30);
        int up = 0, down = 0;
        // Attached only after the thirty settling frames, so packets from the join are not
        // counted.
        _net.Network.PacketSent += p =>
        {
            if (p.From == a.Transport) up++;
            else if (p.From == host.Transport) down++;
        };

        // Both sides write a new value in every frame, so each tick has something to send. Over
        // 180 frames, a rate of 15 gives about 45 packets, and the range allows 44 to 46.
        for (var i = 0; i < 180; i++)
        {
            a.LocalPlayer.Character.Value = i;
            host.LocalPlayer.PlayersOnline.Value = i;
            _net.Step();
        }

        // Three seconds: one datagram a tick each way, the host's rate down and the client's own up.
        Assert.InRange(up, 3 * expectedUp - 1, 3 * expectedUp + 1);
        Assert.InRange(down, 59, 61);
        _net.Step(10);
        // The last write may fall between two ticks; the ten extra frames carry it over, so both
        // ends finish on 179.
        Assert.Equal(179, host.Players[a.Manager.LocalClientId].Character.Value);
        Assert.Equal(179, a.Players[0].PlayersOnline.Value);
    }

    [Fact]
    public void OneIntegerChangeCostsSevenBytesInADatagramOfThirteen()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        _net.Step(10);
        var sent = WireView.Capture(_net.Network);

        // Four different bytes make the byte order visible: the body must end in 4, 3, 2, 1,
        // lowest byte first.
        host.LocalPlayer.PlayersOnline.Value = 0x01020304;
        _net.Step(3);

        // Assert.Single also proves that the change is sent once: a repeat within the three frames
        // would fail here.
        var (packet, message) = Assert.Single(sent, s => s.Packet.From == host.Transport && s.Message.Kind != 8);
        var id = (uint)host.LocalPlayer.NetworkObjectId;
        // Object id (one varint byte), component 0 and variable 3 packed, value; with its one-byte header, seven bytes.
        Assert.InRange(id, 1u, 127u);
        // A varint holds seven bits per byte, so the sizes below are only right while the id stays
        // under 128, as just checked.
        Assert.True(message.Reliable);
        Assert.Equal(4, message.Kind);
        // 3 << 3 is 24: the variable's index sits above three low bits, which are zero for
        // component 0. These six bytes and the header make seven.
        Assert.Equal([(byte)id, 3 << 3, 4, 3, 2, 1], message.Body);
        // The datagram: acknowledgement (2), stream header (2) and offset (2), then the message.
        Assert.Equal(13, packet.Payload.Length);
    }
}

/// <summary>Records the frame of its last every-frame hook.</summary>
public sealed class UpdateProbe : Zest.Engine.Component
{
    /// <summary>
    /// Starts at -1, below any frame number, so a probe that has not run yet cannot look as if it
    /// had.
    /// </summary>
    public long LastUpdateFrame { get; private set; } = -1;

    protected override void OnUpdate() => LastUpdateFrame = Time.FrameCount;
}

/// <summary>
/// Pins down when a received value is applied within a frame, since component code that reads it in
/// OnUpdate depends on that order.
/// </summary>
public sealed class DeliveryOrderTests : IDisposable
{
    private readonly NetworkPeers _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void ValuesArriveAtFrameStartBeforeTheFramesOwnHooks()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        // The probe lives in the client's engine, the one that receives the value, so its frame
        // numbers compare directly with those seen in the callback.
        var probe = a.Engine.CreateObject("Probe").AddComponent<UpdateProbe>();
        _net.Step(2);
        var copy = a.Players[0];
        var seen = new List<(long Frame, long LastUpdate)>();
        // Takes both numbers inside the callback, because the probe moves on later in the same
        // frame.
        copy.Health.OnValueChanged += (_, _) => seen.Add((a.Engine.Time.FrameCount, probe.LastUpdateFrame));

        host.LocalPlayer.Health.Value = 5f;
        _net.Step(3);

        var (frame, lastUpdate) = Assert.Single(seen);
        // If the value lands in frame 12 ahead of the hooks, the probe still says 11; had the
        // hooks run first, it would say 12 and the check would fail.
        Assert.True(lastUpdate < frame, "the value arrived after the frame hooks had run");
    }
}
