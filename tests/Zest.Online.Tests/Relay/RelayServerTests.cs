/*
 * Drives a running relay with raw peers and checks whom it admits, what it forwards and whom it
 * tells when a binding ends. xUnit builds a new instance for each test case, so the relay,
 * allocator, directory, logger and clock behind the fixture are not shared between cases. A test
 * usually binds a host before its clients, because a client is refused while its host is unbound,
 * then compares what the peers receive with what the server and the allocator report. Tests about
 * silence advance the fixture's clock and call Sweep, so they need no real waiting. Where a test
 * claims that nothing arrived, it passes a barrier before it looks at Waiting.
 */
using Zest.Online.Core;
using Zest.Online.Relay;
using Zest.Relay.Protocol;

namespace Zest.Online.Tests.Relay;

public sealed class RelayServerTests : IDisposable
{
    /// <summary>
    /// The limit of two counts clients only: a host and two clients fit, and the third client is
    /// refused as full.
    /// </summary>
    private readonly RelayFixture _relay = new(maxConnections: 2);

    public void Dispose() => _relay.Dispose();

    /// <summary>
    /// Slots follow the order of binding, so the two clients get 1 and 2. The data header must
    /// arrive with the sender's source and destination intact, since the host has only the source
    /// slot to tell its clients apart.
    /// </summary>
    [Fact]
    public void HostAndClientsAreForwardedBothWaysUnchanged()
    {
        using var host = _relay.Host();
        using var first = _relay.Client();
        using var second = _relay.Client();
        Assert.Equal(RelayProtocol.HostSlot, host.Slot);
        Assert.Equal(1, first.Slot);
        Assert.Equal(2, second.Slot);
        Assert.True(_relay.Server.IsHostBound(_relay.Allocation.AllocationId));
        Assert.Equal(2, _relay.Server.ClientCount(_relay.Allocation.AllocationId));

        first.SendData(RelayProtocol.HostSlot, [1, 2, 3]);
        var atHost = host.Receive();
        Assert.Equal((byte)RelayMessageKind.Data, atHost[0]);
        Assert.Equal(first.Slot, RelayProtocol.ReadSource(atHost));
        Assert.Equal(RelayProtocol.HostSlot, RelayProtocol.ReadDestination(atHost));
        Assert.Equal([1, 2, 3], atHost[RelayProtocol.DataHeaderLength..]);

        host.SendData(second.Slot, [9, 8]);
        var atSecond = second.Receive();
        Assert.Equal([9, 8], atSecond[RelayProtocol.DataHeaderLength..]);
        // Looked at after the second client has its datagram, so the relay has already forwarded
        // it and the zero means it went to the addressed slot alone.
        Assert.Equal(0, first.Waiting);
    }

    /// <summary>
    /// The text picks what is spoilt in an otherwise valid bind, and the refusal is the one the
    /// relay must answer with. Two of the cases have no branch in the test's switch, because they
    /// damage the finished datagram instead of its inputs. A new case needs a change in one of
    /// those two places, or it would send a valid bind.
    /// </summary>
    public static TheoryData<string, RelayRefusal> RefusedBinds => new()
    {
        { "forged key", RelayRefusal.BadProof },
        { "unknown allocation", RelayRefusal.UnknownAllocation },
        { "cut short", RelayRefusal.Malformed },
        { "other version", RelayRefusal.Malformed },
        { "wrong host data", RelayRefusal.WrongHost },
        { "secure client of a plain host", RelayRefusal.ModeMismatch },
    };

    /// <summary>
    /// Each case spoils one thing, so the reason in the reply can be pinned to a single check. The
    /// refusal has to show in three places: the reply, the log and an unchanged client count.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedBinds))]
    public void BadBindsAreRefusedLoggedAndAdmitNothing(string how, RelayRefusal expected)
    {
        using var host = _relay.Host();
        var join = _relay.Join();
        var key = join.Key;
        var id = join.AllocationIdBytes;
        var hostData = join.HostConnectionData;
        var secure = false;
        switch (how)
        {
            case "forged key":
                key = new byte[key.Length];
                break;
            case "unknown allocation":
                id = Guid.NewGuid().ToByteArray(bigEndian: true);
                break;
            case "wrong host data":
                hostData = new byte[hostData.Length];
                break;
            case "secure client of a plain host":
                secure = true;
                break;
        }

        // Computed after the switch so that it covers the replaced id. The host data and the
        // secure flag are not inputs to the proof, so those two cases carry a proof that matches
        // and must be refused on their own grounds, not as BadProof.
        var proof = RelayProtocol.ComputeProof(key, id, join.ConnectionData);
        var bind = RelayProtocol.WriteBind(id, join.ConnectionData, hostData, secure, proof);
        // These edits work on the written bytes: one drops the last byte, the other raises the
        // version held at index 1.
        if (how == "cut short") bind = bind[..^1];
        if (how == "other version") bind[1] = RelayProtocol.Version + 1;

        using var client = _relay.Peer();
        var reply = client.SendBind(bind);

        Assert.Equal([(byte)RelayMessageKind.Refused, (byte)expected], reply);
        Assert.True(_relay.Logger.Contains($"refused a bind from 127.0.0.1:"), string.Join("\n", _relay.Logger.Lines));
        Assert.True(_relay.Logger.Contains(RelayProtocol.Describe(expected)));
        Assert.Equal(0, _relay.Server.ClientCount(_relay.Allocation.AllocationId));

        // Refused peers cannot send through the relay.
        client.SendData(RelayProtocol.HostSlot, [7], source: 1);
        Assert.Equal([(byte)RelayMessageKind.NotBound], client.Receive());
        // The barrier comes before the count, so that the zero is not merely the result of looking
        // too early.
        host.Barrier();
        Assert.Equal(0, host.Waiting);
    }

    /// <summary>
    /// A refusal for want of a host does not use up the join: the same peer binds with the same
    /// data once the host is there. The second host presents the allocation's real key and
    /// connection data, so its proof is right and it is refused only because the host's place is
    /// taken.
    /// </summary>
    [Fact]
    public void AClientBeforeItsHostIsToldToWaitAndTheHostCannotBindTwice()
    {
        var join = _relay.Join();
        using var early = _relay.Peer();
        Assert.Equal([(byte)RelayMessageKind.Refused, (byte)RelayRefusal.HostNotBound],
            early.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, false));

        using var host = _relay.Host();
        using var impostor = _relay.Peer();
        var allocation = _relay.Allocation;
        Assert.Equal([(byte)RelayMessageKind.Refused, (byte)RelayRefusal.HostAlreadyBound],
            impostor.Bind(allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, [], false));

        Assert.Equal((byte)RelayMessageKind.Bound, early.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, false)[0]);
    }

    /// <summary>
    /// A refusal for lack of room is not final either: the third client's unchanged bind succeeds
    /// once a place is free.
    /// </summary>
    [Fact]
    public void ClientsBeyondTheLimitAreRefusedUntilOneLeaves()
    {
        using var host = _relay.Host();
        using var first = _relay.Client();
        using var second = _relay.Client();

        var join = _relay.Join();
        using var third = _relay.Peer();
        Assert.Equal([(byte)RelayMessageKind.Refused, (byte)RelayRefusal.Full],
            third.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, false));
        Assert.True(_relay.Logger.Contains("allocation full"));

        first.Send(RelayProtocol.WriteLeave(first.Proof));
        var reply = third.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, false);
        Assert.Equal((byte)RelayMessageKind.Bound, reply[0]);
        // The slot given up is not handed to the newcomer: slot 1 is free, yet the third client
        // gets 3. Data still addressed to slot 1 therefore cannot reach a different player.
        Assert.Equal(3, third.Slot);
        Assert.Equal(2, _relay.Server.ClientCount(_relay.Allocation.AllocationId));
    }

    [Fact]
    public void MisaddressedDataIsDroppedAndNothingReachesAnotherPeer()
    {
        using var host = _relay.Host();
        using var first = _relay.Client();
        using var second = _relay.Client();

        first.SendData(second.Slot, [1]);                                   // client to client
        first.SendData(RelayProtocol.HostSlot, [2], source: second.Slot);   // claims another's slot
        first.SendData(RelayProtocol.HostSlot, [3], RelayMessageKind.SealedData); // wrong mode
        first.Send([(byte)RelayMessageKind.Data, 1]);                        // cut short
        first.Send([0xEE, 1, 2, 3]);                                        // unknown kind
        host.SendData(77, [4]);                                             // no such client
        // Both senders pass a barrier because five of the bad datagrams came from the first client
        // and one from the host. That makes the six drops expected below.
        first.Barrier();
        host.Barrier();

        Assert.Equal(0, host.Waiting);
        Assert.Equal(0, second.Waiting);
        Assert.True(_relay.Server.DroppedDatagrams >= 6);
        Assert.True(_relay.Logger.Contains("breaks the relay header"));
    }

    /// <summary>
    /// A leave counts only with the sender's proof. The host's valid leave ends more than its own
    /// binding: the client is told, the relay drops its entry and the allocator forgets the
    /// allocation.
    /// </summary>
    [Fact]
    public void HostLeavingClosesTheAllocationForItsClientsAndFreesIt()
    {
        using var host = _relay.Host();
        using var client = _relay.Client();

        host.Send(RelayProtocol.WriteLeave(new byte[RelayProtocol.ProofLength])); // no proof: ignored
        host.Barrier();
        Assert.True(_relay.Server.IsHostBound(_relay.Allocation.AllocationId));

        host.Send(RelayProtocol.WriteLeave(host.Proof));
        // Receiving this first shows that the relay has acted on the leave before its state is
        // read. The message is a single byte, without a reason, which ReadCloseReason takes as
        // HostLeft.
        Assert.Equal([(byte)RelayMessageKind.Closed], client.Receive());
        Assert.False(_relay.Allocator.TryGetAllocation(_relay.Allocation.AllocationId, out _));
        Assert.False(_relay.Server.IsHostBound(_relay.Allocation.AllocationId));
        Assert.Equal(0, _relay.Server.AllocationCount);
    }

    [Fact]
    public void PeersAreToldWhyTheRelayClosedTheirAllocation()
    {
        using var host = _relay.Host();
        using var client = _relay.Client();

        // The services forget the allocation (their store lost it): the sweep closes it and says so.
        _relay.Allocator.HostLeft(_relay.Allocation.AllocationId);
        // The allocator was told directly, so the relay still holds both bindings until this sweep
        // finds the allocation missing. The host is told as well, since it did not leave by its
        // own doing.
        _relay.Server.Sweep();
        Assert.Equal([(byte)RelayMessageKind.Closed, (byte)RelayCloseReason.AllocationLost], host.Receive());
        Assert.Equal([(byte)RelayMessageKind.Closed, (byte)RelayCloseReason.AllocationLost], client.Receive());
    }

    /// <summary>
    /// Setting Hold makes the directory's answer wait on the event, and Held signals that a call
    /// has reached that wait. Only after Held is set do the later checks prove anything about a
    /// sweep in progress.
    /// </summary>
    [Fact]
    public async Task ASweepWaitingOnASlowStoreHoldsUpNeitherForwardingNorTheTable()
    {
        using var host = _relay.Host();
        using var client = _relay.Client();
        using var slow = new ManualResetEventSlim();
        _relay.Directory.Hold = slow;
        try
        {
            // This datagram finds the sweep due, and the sweep waits on the store.
            _relay.Clock.Advance(TimeSpan.FromSeconds(2));
            client.SendData(RelayProtocol.HostSlot, [1]);
            Assert.Equal([1], host.Receive()[RelayProtocol.DataHeaderLength..]);
            Assert.True(_relay.Directory.Held.Wait(TimeSpan.FromSeconds(30)));

            client.SendData(RelayProtocol.HostSlot, [2]);
            Assert.Equal([2], host.TryReceive(10_000)?[RelayProtocol.DataHeaderLength..]);
            host.SendData(client.Slot, [3]);
            Assert.Equal([3], client.TryReceive(10_000)?[RelayProtocol.DataHeaderLength..]);
            // Run on another task with a time limit, so that a count blocked behind the sweep
            // fails the test after ten seconds instead of hanging it.
            var count = Task.Run(() => _relay.Server.ClientCount(_relay.Allocation.AllocationId));
            Assert.Equal(1, await count.WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            // Done even when an assertion fails, or the sweep would still be waiting on the store
            // while the test tears the relay down.
            slow.Set();
        }
    }

    /// <summary>
    /// The bind is sent raw because Bind waits for the reply, which cannot come while the store is
    /// held. The joiner sends it once only, so the Bound at the end answers that first datagram.
    /// </summary>
    [Fact]
    public void ABindWaitingOnASlowStoreHoldsUpNeitherForwardingNorItsOwnAnswer()
    {
        using var host = _relay.Host();
        using var client = _relay.Client();
        using var joiner = _relay.Peer();
        var join = _relay.Join();
        using var slow = new ManualResetEventSlim();
        _relay.Directory.Hold = slow;
        try
        {
            // A newcomer's bind asks the store, which does not answer yet.
            joiner.Send(RelayProtocol.WriteBind(join.AllocationIdBytes, join.ConnectionData, join.HostConnectionData, false,
                RelayProtocol.ComputeProof(join.Key, join.AllocationIdBytes, join.ConnectionData)));
            Assert.True(_relay.Directory.Held.Wait(TimeSpan.FromSeconds(30)));

            // The match already bound plays on meanwhile, both ways.
            client.SendData(RelayProtocol.HostSlot, [2]);
            Assert.Equal([2], host.TryReceive(10_000)?[RelayProtocol.DataHeaderLength..]);
            host.SendData(client.Slot, [3]);
            Assert.Equal([3], client.TryReceive(10_000)?[RelayProtocol.DataHeaderLength..]);
        }
        finally
        {
            // Cleared before the event is set, so later lookups do not wait on an event that is
            // about to be disposed; Set then frees the one already waiting.
            _relay.Directory.Hold = null;
            slow.Set();
        }

        // Once the store answers, the newcomer is admitted.
        Assert.Equal((byte)RelayMessageKind.Bound, joiner.TryReceive(10_000)?[0]);
        Assert.Equal(2, _relay.Server.ClientCount(_relay.Allocation.AllocationId));
    }

    /// <summary>
    /// CloseAll returns the number of peers bound, host included: one host and one client make 2.
    /// </summary>
    [Fact]
    public void ClosingAllTellsEveryBoundPeerTheRelayIsShuttingDown()
    {
        using var host = _relay.Host();
        using var client = _relay.Client();

        Assert.Equal(2, _relay.Server.CloseAll());

        Assert.Equal([(byte)RelayMessageKind.Closed, (byte)RelayCloseReason.RelayStopping], host.Receive());
        Assert.Equal([(byte)RelayMessageKind.Closed, (byte)RelayCloseReason.RelayStopping], client.Receive());
        // A Closed without a reason byte, or with one the reader does not know, such as 200, reads
        // as HostLeft.
        Assert.Equal(RelayCloseReason.HostLeft, RelayProtocol.ReadCloseReason([(byte)RelayMessageKind.Closed]));
        Assert.Equal(RelayCloseReason.HostLeft, RelayProtocol.ReadCloseReason([(byte)RelayMessageKind.Closed, 200]));
    }

    /// <summary>
    /// At 10 s the host and one client are heard. At the sweep at 16 s they have been silent for 6
    /// s and stay, while the quiet client has been silent for 16 s and goes. At 32 s the host has
    /// been silent for 22 s, so its whole allocation is closed and freed.
    /// </summary>
    [Fact]
    public void QuietPeersExpireAndAQuietHostFreesItsAllocation()
    {
        using var host = _relay.Host();
        using var quiet = _relay.Client();
        using var talking = _relay.Client();

        _relay.Clock.Advance(TimeSpan.FromSeconds(10));
        host.Barrier();
        talking.Barrier();
        _relay.Clock.Advance(TimeSpan.FromSeconds(6));
        _relay.Server.Sweep();
        Assert.Equal(1, _relay.Server.ClientCount(_relay.Allocation.AllocationId));

        // Data from an expired client does not renew its binding; it is told NotBound and would
        // have to bind again.
        quiet.SendData(RelayProtocol.HostSlot, [1]);
        Assert.Equal([(byte)RelayMessageKind.NotBound], quiet.Receive());

        _relay.Clock.Advance(TimeSpan.FromSeconds(16));
        _relay.Server.Sweep();
        Assert.Equal([(byte)RelayMessageKind.Closed], talking.Receive());
        Assert.False(_relay.Allocator.TryGetAllocation(_relay.Allocation.AllocationId, out _));
    }

    /// <summary>
    /// Being reported quiet comes well before being expired. After 1 s of silence the host still
    /// counts as there; after 2 s it does not, though its binding stands. The allocator's answer is
    /// read after a sweep each time, including the one that follows the host being heard again.
    /// </summary>
    [Fact]
    public void AHostTheRelayStopsHearingIsReportedQuietUntilItIsHeardAgain()
    {
        using var host = _relay.Host();
        using var client = _relay.Client();
        bool HostIsThere() => _relay.Allocator.IsHostStillThere(_relay.JoinCode, "host-player");

        _relay.Clock.Advance(TimeSpan.FromSeconds(1));
        _relay.Server.Sweep();
        Assert.True(HostIsThere());

        // Its client talking on does not count for the host.
        _relay.Clock.Advance(TimeSpan.FromSeconds(1));
        client.Barrier();
        _relay.Server.Sweep();
        Assert.False(HostIsThere());
        Assert.True(_relay.Server.IsHostBound(_relay.Allocation.AllocationId));

        host.Barrier();
        _relay.Server.Sweep();
        Assert.True(HostIsThere());
    }

    [Fact]
    public void TheHostIsToldWhichPlayerEachClientIsAndWhenItsBindingGoes()
    {
        using var host = _relay.Host();
        // Passing a join binds a second peer with the same allocation data, which is how one
        // player's move to another socket is played out. Without it, the player gets a new join.
        RawRelayPeer BindAs(string player, JoinAllocation? join = null)
        {
            join ??= _relay.Allocator.JoinAllocation(player, _relay.JoinCode);
            var peer = _relay.Peer();
            Assert.Equal((byte)RelayMessageKind.Bound, peer.Bind(join.AllocationIdBytes, join.Key, join.ConnectionData, join.HostConnectionData, false)[0]);
            return peer;
        }

        void ExpectBound(RawRelayPeer peer, string player)
        {
            Assert.True(RelayProtocol.TryReadPeerBound(host.NextNotice(), out var slot, out var vouched));
            Assert.Equal((peer.Slot, player), (slot, vouched));
        }

        void ExpectGone(ushort slot, RelayPeerGoneReason reason)
        {
            Assert.True(RelayProtocol.TryReadPeerGone(host.NextNotice(), out var gone, out var why));
            Assert.Equal((slot, reason), (gone, why));
        }

        using var leaving = BindAs("player-a");
        ExpectBound(leaving, "player-a");
        // In case that notice was lost, it comes again before the client's first datagrams to the host.
        for (byte i = 0; i < 5; i++)
        {
            leaving.SendData(RelayProtocol.HostSlot, [i]);
            Assert.Equal(i, host.Receive()[^1]);
        }
        // The first notice was taken by ExpectBound, so these three are repeats. Five datagrams
        // were sent, which shows that the repeats stop.
        Assert.Equal(3, host.Notices.Count);
        Assert.All(host.Notices, n => Assert.Equal(RelayProtocol.WritePeerBound(leaving.Slot, "player-a"), n));
        // Emptied so that the next expected notice is not mistaken for a leftover repeat.
        host.Notices.Clear();
        leaving.Send(RelayProtocol.WriteLeave(leaving.Proof));
        ExpectGone(leaving.Slot, RelayPeerGoneReason.Left);

        var join = _relay.Allocator.JoinAllocation("player-b", _relay.JoinCode);
        using var before = BindAs("player-b", join);
        ExpectBound(before, "player-b");
        using var after = BindAs("player-b", join);
        // The order matters: the host hears that the old slot is gone before it hears of the new
        // one, so it does not see the player bound twice.
        ExpectGone(before.Slot, RelayPeerGoneReason.Moved);
        ExpectBound(after, "player-b");

        using var quiet = BindAs("player-c");
        ExpectBound(quiet, "player-c");
        // The host and the moved client are heard at 10 s and so are only 6 s silent at the sweep;
        // player-c has been silent for 16 s and is the one to expire.
        _relay.Clock.Advance(TimeSpan.FromSeconds(10));
        host.Barrier();
        after.Barrier();
        _relay.Clock.Advance(TimeSpan.FromSeconds(6));
        _relay.Server.Sweep();
        ExpectGone(quiet.Slot, RelayPeerGoneReason.WentQuiet);

        // A client the host lets go is not news to the host.
        host.Send(RelayProtocol.WriteRelease(after.Slot, host.Proof));
        Assert.Equal((byte)RelayMessageKind.Closed, after.Receive()[0]);
        host.Barrier();
        Assert.Empty(host.Notices);
    }

    [Theory]
    [InlineData(new byte[] { 0x08, 1, 0, 3, 0x61 })] // says three bytes of player, carries one
    [InlineData(new byte[] { 0x08, 0, 0, 0 })] // the host's own slot
    [InlineData(new byte[] { 0x08, 1, 0, 1, 0xff })] // not UTF-8
    [InlineData(new byte[] { 0x09, 1, 0, 9 })] // an unknown reason
    [InlineData(new byte[] { 0x09, 1, 0 })] // cut short
    public void MalformedNoticesAboutClientsAreNotRead(byte[] datagram)
    {
        // Both readers get every datagram and neither may accept it, so a broken notice of one
        // kind cannot pass as the other.
        Assert.False(RelayProtocol.TryReadPeerBound(datagram, out _, out _) || RelayProtocol.TryReadPeerGone(datagram, out _, out _));
    }

    /// <summary>
    /// Nobody binds here, and the clock is moved to exactly the time limit, not past it. The late
    /// host's key and data are genuine, so the refusal comes from the allocation being gone.
    /// </summary>
    [Fact]
    public void AnAllocationNobodyBindsIsFreedByTheAllocatorAndThenUnknownToTheRelay()
    {
        _relay.Clock.Advance(ServiceLimits.Default.UnboundAllocationTimeout);
        using var late = _relay.Peer();
        var allocation = _relay.Allocation;
        Assert.Equal([(byte)RelayMessageKind.Refused, (byte)RelayRefusal.UnknownAllocation],
            late.Bind(allocation.AllocationIdBytes, allocation.Key, allocation.ConnectionData, [], false));
    }

    [Fact]
    public void RandomAndMutatedDatagramsNeitherStopNorCorruptTheRelay()
    {
        using var host = _relay.Host();
        using var client = _relay.Client();
        using var noise = _relay.Peer();
        // A fixed seed repeats the same run of random choices, so a failure is easier to
        // reproduce.
        var random = new Random(1234);
        var join = _relay.Join();
        var validBind = RelayProtocol.WriteBind(join.AllocationIdBytes, join.ConnectionData, join.HostConnectionData, false,
            RelayProtocol.ComputeProof(join.Key, join.AllocationIdBytes, join.ConnectionData));
        for (var i = 0; i < 3000; i++)
        {
            byte[] datagram;
            if (i % 2 == 0)
            {
                datagram = (byte[])validBind.Clone();
                // The mask runs from 1 to 255 and is never 0, so the chosen byte really changes
                // and the untouched valid bind is not sent by accident.
                datagram[random.Next(datagram.Length)] ^= (byte)(1 + random.Next(255));
                // About one in four is also cut, to anything from nothing to one byte short; the
                // empty ones are skipped before sending.
                if (random.Next(4) == 0) datagram = datagram[..random.Next(datagram.Length)];
            }
            else
            {
                datagram = new byte[random.Next(1, 64)];
                random.NextBytes(datagram);
            }

            if (datagram.Length > 0) noise.Send(datagram);
        }

        client.SendData(RelayProtocol.HostSlot, [42]);
        Assert.Equal([42], host.Receive()[RelayProtocol.DataHeaderLength..]);
        Assert.True(_relay.Server.IsRunning);
        // Still only the original client: none of the 1500 altered binds was admitted.
        Assert.Equal(1, _relay.Server.ClientCount(_relay.Allocation.AllocationId));
    }
}
