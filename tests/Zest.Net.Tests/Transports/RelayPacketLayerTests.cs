/*
 * Drives the packet layer by hand: tests feed it datagrams as if from the relay, pass outgoing
 * packets through it and move its clock with Update. Layer builds a host or client, already bound
 * if a slot is given; Outbound and Inbound play the network library's part and return what the
 * layer leaves of a packet, where empty means nothing goes on. The layers share one allocation
 * and, unless a test supplies another, one key, so what one seals another can open. The tests
 * cover addressing, sealing, drops, binding, refusals, relay silence and the relay's news about
 * clients.
 */
using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using Zest.Relay.Protocol;

namespace Zest.Net.Tests.Transports;

/// <summary>The packet layer on its own: what it puts on the wire and what it accepts, without sockets.</summary>
public sealed class RelayPacketLayerTests
{
    /// <summary>
    /// Serves only as an address to compare with; no socket is opened on it.
    /// </summary>
    private static readonly IPEndPoint Relay = new(IPAddress.Loopback, 7451);
    private static readonly byte[] AllocationId = Guid.NewGuid().ToByteArray(bigEndian: true);
    private static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);
    /// <summary>
    /// The host's own connection data, and also what each client names as the host it wants to
    /// reach.
    /// </summary>
    private static readonly byte[] HostData = RandomNumberGenerator.GetBytes(16);

    /// <summary>
    /// A null slot leaves the layer binding, as a client. HostSlot makes it a host, and any other
    /// slot a bound client.
    /// </summary>
    private static RelayPacketLayer Layer(bool secure, ushort? boundSlot, byte[]? key = null)
    {
        var isHost = boundSlot == RelayProtocol.HostSlot;
        // The host passes null for the host's connection data, since it has no other host to
        // reach.
        var data = new RelayServerData(Relay, AllocationId, key ?? Key, isHost ? HostData : RandomNumberGenerator.GetBytes(16),
            isHost ? null : HostData, secure);
        var layer = new RelayPacketLayer(data);
        layer.Start(new NetManager(new EventBasedNetListener(), layer)); // not running: nothing is sent
        if (boundSlot is { } slot)
        {
            var bound = new byte[3];
            RelayProtocol.WriteBound(bound, slot);
            // The relay's answer is meant for the layer alone, so it must be swallowed and not
            // reach the network library.
            Assert.Empty(Inbound(layer, bound, Relay, out _));
            Assert.Equal(RelayLinkState.Bound, layer.State);
        }

        return layer;
    }

    private static byte[] Outbound(RelayPacketLayer layer, byte[] payload, IPEndPoint to, out IPEndPoint sentTo)
    {
        // Leaves room for the header or seal that the layer adds around the payload.
        var buffer = new byte[payload.Length + layer.ExtraPacketSizeForLayer + 8];
        payload.CopyTo(buffer, 0);
        var endPoint = to;
        var offset = 0;
        var length = payload.Length;
        layer.ProcessOutBoundPacket(ref endPoint, ref buffer, ref offset, ref length);
        sentTo = endPoint;
        // Read through the offset and buffer as the call left them, since the layer may change
        // both by reference.
        return buffer.AsSpan(offset, length).ToArray();
    }

    private static byte[] Inbound(RelayPacketLayer layer, byte[] datagram, IPEndPoint from, out IPEndPoint mapped)
    {
        // The spare bytes make the buffer longer than the datagram, so the layer has to go by the
        // length it is given.
        var buffer = new byte[datagram.Length + 16];
        datagram.CopyTo(buffer, 0);
        var endPoint = from;
        var length = datagram.Length;
        layer.ProcessInboundPacket(ref endPoint, ref buffer, ref length);
        mapped = endPoint;
        return buffer[..length];
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DatagramsCrossBetweenHostAndClientAndMapToEachOthersSlot(bool secure)
    {
        using var host = Layer(secure, RelayProtocol.HostSlot);
        using var client = Layer(secure, 5);
        byte[] payload = [0x41, 1, 2, 3, 4, 5, 6, 7, 8, 9];

        var wire = Outbound(client, payload, RelayPacketLayer.HostEndPoint, out var sentTo);
        Assert.Equal(Relay, sentTo);
        // Sealing and the plain header add different fixed amounts, so the size on the wire
        // follows from the payload's.
        Assert.Equal(payload.Length + (secure ? RelayProtocol.SealedOverhead : RelayProtocol.DataHeaderLength), wire.Length);
        Assert.Equal((byte)(secure ? RelayMessageKind.SealedData : RelayMessageKind.Data), wire[0]);
        Assert.Equal(5, RelayProtocol.ReadSource(wire));
        Assert.Equal(RelayProtocol.HostSlot, RelayProtocol.ReadDestination(wire));
        // The payload from its second byte on must be readable in the clear and must not appear
        // when sealed.
        Assert.Equal(!secure, wire.AsSpan().IndexOf(payload.AsSpan(1)) >= 0);

        Assert.Equal(payload, Inbound(host, wire, Relay, out var from));
        Assert.True(RelayPacketLayer.TryGetSlot(from, out var slot));
        Assert.Equal(5, slot);

        // The host replies to the end point it was given for the sender; that alone has to route
        // the packet back to slot 5.
        var back = Outbound(host, [7, 7], from, out _);
        Assert.Equal([7, 7], Inbound(client, back, Relay, out var fromHost));
        Assert.Equal(RelayPacketLayer.HostEndPoint, fromHost);
        Assert.Equal(0, host.DroppedDatagrams + client.DroppedDatagrams);
    }

    [Fact]
    public void EverySingleByteChangeOfASealedDatagramIsDropped()
    {
        using var host = Layer(secure: true, RelayProtocol.HostSlot);
        using var client = Layer(secure: true, 1);
        var wire = Outbound(client, [1, 2, 3, 4, 5, 6], RelayPacketLayer.HostEndPoint, out _);

        // Flips one bit in each byte in turn, header included, so an altered kind or slot must be
        // dropped just like altered content.
        for (var i = 0; i < wire.Length; i++)
        {
            var forged = (byte[])wire.Clone();
            forged[i] ^= 0x20;
            Assert.Empty(Inbound(host, forged, Relay, out _));
        }

        Assert.Equal(wire.Length, host.DroppedDatagrams);
        // The untouched datagram comes last: the failed forgeries before it must not keep the real
        // one from being accepted.
        Assert.Equal([1, 2, 3, 4, 5, 6], Inbound(host, wire, Relay, out _));
    }

    [Fact]
    public void SealedDatagramsOfAnotherKeyOrInTheClearAreDropped()
    {
        using var host = Layer(secure: true, RelayProtocol.HostSlot);
        // Same allocation and same slot as a genuine client; only the key differs.
        using var stranger = Layer(secure: true, 1, key: RandomNumberGenerator.GetBytes(32));
        using var plain = Layer(secure: false, 1);

        Assert.Empty(Inbound(host, Outbound(stranger, [1, 2, 3], RelayPacketLayer.HostEndPoint, out _), Relay, out _));
        // Correctly addressed, but a secure host must not fall back to accepting clear data.
        Assert.Empty(Inbound(host, Outbound(plain, [1, 2, 3], RelayPacketLayer.HostEndPoint, out _), Relay, out _));
        Assert.Equal(2, host.DroppedDatagrams);
    }

    [Fact]
    public void OnlyTheRelayIsListenedToAndOnlyDatagramsForThisSlotAreTaken()
    {
        using var host = Layer(secure: false, RelayProtocol.HostSlot);
        using var client = Layer(secure: false, 3);
        var wire = Outbound(client, [1, 2], RelayPacketLayer.HostEndPoint, out _);

        // The right address with the wrong port is still not the relay.
        Assert.Empty(Inbound(host, wire, new IPEndPoint(IPAddress.Loopback, 9999), out _));
        Assert.Empty(Inbound(client, wire, Relay, out _)); // addressed to slot 0, not 3
        // Three bytes cannot hold a kind and two slots, so the layer must drop it before reading
        // them.
        Assert.Empty(Inbound(host, wire[..3], Relay, out _));
        Assert.Equal(3, host.DroppedDatagrams + client.DroppedDatagrams);
    }

    [Fact]
    public void NothingLeavesForPeersBeforeTheRelayAdmitsThisOne()
    {
        using var layer = Layer(secure: false, boundSlot: null);
        Assert.Equal(RelayLinkState.Binding, layer.State);
        // Emptied instead of queued, yet the destination is already the relay's, so the slot end
        // point never reaches a socket.
        Assert.Empty(Outbound(layer, [1, 2, 3], RelayPacketLayer.HostEndPoint, out var to));
        Assert.Equal(Relay, to);
        // An end point that stands for no slot yields nothing either.
        Assert.Empty(Outbound(layer, [1, 2, 3], new IPEndPoint(IPAddress.Loopback, 1234), out _));
    }

    [Fact]
    public void RefusalsEndTheBindExceptForAMissingHostWhichIsRetriedUntilTheAttemptsRunOut()
    {
        using var waiting = Layer(secure: false, boundSlot: null);
        // A missing host may still turn up, so this refusal does not end the bind.
        Inbound(waiting, [(byte)RelayMessageKind.Refused, (byte)RelayRefusal.HostNotBound], Relay, out _);
        Assert.Equal(RelayLinkState.Binding, waiting.State);
        // Each step is one retry interval and uses up an attempt. When none are left the state is
        // Unreachable, but the reason still carries the relay's last refusal.
        for (var i = 0; i < RelayPacketLayer.DefaultBindAttempts; i++) waiting.Update(RelayPacketLayer.BindRetryMilliseconds);
        Assert.Equal(RelayLinkState.Unreachable, waiting.State);
        Assert.Contains("host not bound", waiting.FailureReason);
        Assert.Equal(DisconnectCause.Unreachable, waiting.FailureCause);

        using var refused = Layer(secure: false, boundSlot: null);
        // Ends the bind at once, without any Update: trying again with the same key would not
        // help.
        Inbound(refused, [(byte)RelayMessageKind.Refused, (byte)RelayRefusal.BadProof], Relay, out _);
        Assert.Equal(RelayLinkState.Refused, refused.State);
        Assert.Equal(RelayRefusal.BadProof, refused.Refusal);
        Assert.Contains("bad key proof", refused.FailureReason);
        Assert.Equal(DisconnectCause.Refused, refused.FailureCause);

        using var full = Layer(secure: false, boundSlot: null);
        // Full keeps a cause of its own, so a player can be told the match has no room.
        Inbound(full, [(byte)RelayMessageKind.Refused, (byte)RelayRefusal.Full], Relay, out _);
        Assert.Equal(DisconnectCause.Full, full.FailureCause);

        // This one is bound first, as the farewell concerns a link that already worked.
        using var closed = Layer(secure: false, boundSlot: 2);
        Inbound(closed, [(byte)RelayMessageKind.Closed], Relay, out _);
        Assert.Equal(RelayLinkState.Closed, closed.State);
        Assert.Equal(DisconnectCause.ClosedByRemote, closed.FailureCause);
    }

    [Fact]
    public void ARefusedRefreshAfterBindingEndsTheLinkInsteadOfRefreshingForEver()
    {
        // The relay restarted under a bound host: it no longer knows the allocation.
        using var host = Layer(secure: false, boundSlot: RelayProtocol.HostSlot);
        // Moves the clock to where a refresh is due; the refusal below stands for the relay's
        // answer to it.
        host.Update(RelayPacketLayer.RefreshMilliseconds);
        Inbound(host, [(byte)RelayMessageKind.Refused, (byte)RelayRefusal.UnknownAllocation], Relay, out _);

        Assert.Equal(RelayLinkState.Refused, host.State);
        Assert.Contains("unknown allocation", host.FailureReason);
        // After binding, an unknown allocation means the relay lost the match, so the cause is
        // ServicesLost and not Refused.
        Assert.Equal(DisconnectCause.ServicesLost, host.FailureCause);
        // A link that has ended must also stop sending to its peers.
        Assert.Empty(Outbound(host, [1, 2, 3], RelayPacketLayer.EndPointOfSlot(2), out _));
    }

    [Fact]
    public void ABoundClientThatHearsNothingFromTheRelayTakesItsLinkAsQuietButTheHostRidesItOut()
    {
        using var client = Layer(secure: false, boundSlot: 2);
        using var host = Layer(secure: false, boundSlot: RelayProtocol.HostSlot);
        using var heard = Layer(secure: false, boundSlot: 3);
        var step = RelayPacketLayer.RefreshMilliseconds;
        // Stops short of the limit so that one more step crosses it. With a limit of 10 and a step
        // of 2, say, the loop runs at 0, 2, 4 and 6, leaving 8 elapsed, and the step after it
        // reaches 10.
        for (var elapsed = 0f; elapsed < RelayPacketLayer.RelaySilenceMilliseconds - step; elapsed += step)
        {
            client.Update(step);
            host.Update(step);
            heard.Update(step);
        }

        // Any datagram from the relay counts: here a late answer to a refresh.
        var bound = new byte[3];
        RelayProtocol.WriteBound(bound, 3);
        Inbound(heard, bound, Relay, out _);
        foreach (var layer in new[] { client, host, heard }) layer.Update(step);

        // The state matches that of a bind that never succeeded, but the cause is TimedOut because
        // this link had worked.
        Assert.Equal((RelayLinkState.Unreachable, DisconnectCause.TimedOut), (client.State, client.FailureCause));
        // The host was silent for just as long and stays bound, so a relay hiccup does not end the
        // match for everyone.
        Assert.Equal(RelayLinkState.Bound, host.State);
        Assert.Equal(RelayLinkState.Bound, heard.State);
    }

    [Fact]
    public void SlotsMapToUnroutedEndPointsAndBack()
    {
        // The values sit on both sides of the byte boundary (255, 256) and at both ends of the
        // range, where a swapped or cut byte would show.
        foreach (ushort slot in new ushort[] { 0, 1, 255, 256, 40000, ushort.MaxValue })
        {
            Assert.True(RelayPacketLayer.TryGetSlot(RelayPacketLayer.EndPointOfSlot(slot), out var back));
            Assert.Equal(slot, back);
        }

        Assert.False(RelayPacketLayer.TryGetSlot(new IPEndPoint(IPAddress.Loopback, 7), out _));
        // An address in the reserved 240 block is not enough by itself to count as a slot.
        Assert.False(RelayPacketLayer.TryGetSlot(new IPEndPoint(IPAddress.Parse("240.0.0.1"), 8), out _));
        // An IPv6 address must give false, not an exception from reading it as four bytes.
        Assert.False(RelayPacketLayer.TryGetSlot(new IPEndPoint(IPAddress.IPv6Loopback, 7), out _));
    }

    [Fact]
    public void OnlyABoundHostTakesTheRelaysWordAboutItsClientsAndOnlyFromTheRelay()
    {
        using var host = Layer(secure: false, RelayProtocol.HostSlot);
        using var client = Layer(secure: false, 5);
        var stranger = new IPEndPoint(IPAddress.Loopback, 9999);

        // Well formed but from the wrong sender, so the slot must stay without a player.
        Assert.Empty(Inbound(host, RelayProtocol.WritePeerBound(3, "player-x"), stranger, out _));
        Assert.Null(host.PlayerOfSlot(3));
        Assert.Empty(Inbound(host, RelayProtocol.WritePeerBound(3, "player-a"), Relay, out _));
        // The slot's first word stands: a second one is a repeat or a forgery.
        Assert.Empty(Inbound(host, RelayProtocol.WritePeerBound(3, "player-b"), Relay, out _));
        Assert.Equal("player-a", host.PlayerOfSlot(3));

        // Does two things: it clears the slot's player and queues the slot with its reason for the
        // host to collect.
        Assert.Empty(Inbound(host, RelayProtocol.WritePeerGone(3, RelayPeerGoneReason.WentQuiet), Relay, out _));
        Assert.True(host.TryTakeGoneSlot(out var gone, out var why));
        Assert.Equal((3, RelayPeerGoneReason.WentQuiet), (gone, why));
        Assert.Null(host.PlayerOfSlot(3));
        // Taking the slot removed it, so one departure is handled once.
        Assert.False(host.TryTakeGoneSlot(out _, out _));

        // A client is told nothing about other clients.
        Assert.Empty(Inbound(client, RelayProtocol.WritePeerBound(6, "player-c"), Relay, out _));
        Assert.Empty(Inbound(client, RelayProtocol.WritePeerGone(6, RelayPeerGoneReason.Left), Relay, out _));
        // The client swallowed both messages above, as the empty results show, but kept nothing
        // from them.
        Assert.Null(client.PlayerOfSlot(6));
        Assert.False(client.TryTakeGoneSlot(out _, out _));
    }
}
