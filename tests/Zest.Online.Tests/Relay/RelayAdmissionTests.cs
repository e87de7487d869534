using Zest.Relay.Protocol;

namespace Zest.Online.Tests.Relay;

/// <summary>Who the relay lets in, how little it does for strangers, and how a host frees a client's slot.</summary>
public sealed class RelayAdmissionTests : IDisposable
{
    private readonly RelayFixture _relay = new(maxConnections: 2);

    public void Dispose() => _relay.Dispose();

    [Fact]
    public void AClientIdentityTheServicesNeverIssuedIsRefusedEvenWithTheKey()
    {
        using var host = _relay.Host();
        var join = _relay.Join();
        using var inventor = _relay.Peer();
        var invented = new byte[join.ConnectionData.Length];
        invented[0] = 42;

        Assert.Equal([(byte)RelayMessageKind.Refused, (byte)RelayRefusal.UnknownClient],
            inventor.Bind(join.AllocationIdBytes, join.Key, invented, join.HostConnectionData, secure: false));
        Assert.Equal(0, _relay.Server.ClientCount(_relay.Allocation.AllocationId));
        using var issued = _relay.Client();
        Assert.Equal(1, _relay.Server.ClientCount(_relay.Allocation.AllocationId));
    }

    [Fact]
    public void TheHostReleasingASlotFreesItAtOnceAndTellsTheClient()
    {
        using var host = _relay.Host();
        using var first = _relay.Client();
        using var second = _relay.Client();

        // Only the host, with its proof, may let a client go.
        first.Send(RelayProtocol.WriteRelease(second.Slot, first.Proof));
        host.Send(RelayProtocol.WriteRelease(second.Slot, new byte[RelayProtocol.ProofLength]));
        host.Barrier();
        Assert.Equal(2, _relay.Server.ClientCount(_relay.Allocation.AllocationId));

        host.Send(RelayProtocol.WriteRelease(second.Slot, host.Proof));
        Assert.Equal([(byte)RelayMessageKind.Closed], second.Receive());
        host.Barrier();
        Assert.Equal(1, _relay.Server.ClientCount(_relay.Allocation.AllocationId));

        // The freed place is there for the next client at once, not after the idle timeout.
        using var third = _relay.Client();
        Assert.Equal(2, _relay.Server.ClientCount(_relay.Allocation.AllocationId));
        second.SendData(RelayProtocol.HostSlot, [1]);
        Assert.Equal([(byte)RelayMessageKind.NotBound], second.Receive());
    }

    [Fact]
    public void AStrangerGetsAnswersOnlyWithinItsBudgetWhileABoundPeersRefreshesAreAlwaysAnswered()
    {
        using var host = _relay.Host();
        using var stranger = _relay.Peer();
        var unknown = RelayProtocol.WriteBind(Guid.NewGuid().ToByteArray(bigEndian: true), new byte[16], [], false, new byte[RelayProtocol.ProofLength]);
        var lookupsBefore = _relay.Directory.Lookups;
        for (var i = 0; i < 100; i++)
        {
            stranger.Send(unknown);
            stranger.SendData(RelayProtocol.HostSlot, [1], source: 1);
        }

        for (var i = 0; i < 50; i++) host.Barrier();
        // Binds are answered from the admission's threads: every one taken in has had its answer sent.
        Assert.True(SpinWait.SpinUntil(() => _relay.Server.Admissions.InFlight == 0, TimeSpan.FromSeconds(30)));
        var answered = stranger.Drain();
        Assert.InRange(answered, 1, 20);

        // Only binds within the budget were looked up; the host's 50 refreshes were answered without a lookup.
        Assert.InRange(_relay.Directory.Lookups - lookupsBefore, 1, 20);
        Assert.Equal(0, host.Waiting);
        Assert.True(_relay.Server.DroppedDatagrams >= 200 - answered);

        // The summary of what was dropped comes with the next sweep, as one line.
        _relay.Clock.Advance(TimeSpan.FromSeconds(11));
        host.Barrier();
        _relay.Server.Sweep();
        Assert.Single(_relay.Logger.Lines, l => l.Contains("datagrams from sources that are not bound and over their budget", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("redis", "Warning: Relay: the sweep could not ask the services' store (")]
    [InlineData("a fault", "Error: Relay: the sweep failed; trying again in")]
    public void AStoreThatStopsAnsweringDoesNotStopTheRelayFromForwarding(string failure, string logged)
    {
        using var host = _relay.Host();
        using var client = _relay.Client();
        _relay.Directory.Unreachable = failure == "redis"
            ? new StackExchange.Redis.RedisTimeoutException(StackExchange.Redis.CommandFlags.None, "the store does not answer", StackExchange.Redis.CommandStatus.WaitingToBeSent)
            : new InvalidOperationException("a fault of the directory");

        // The next datagram starts the sweep (off the receive thread), and the sweep asks the store about the allocation.
        _relay.Clock.Advance(TimeSpan.FromSeconds(2));
        host.Barrier();
        client.SendData(RelayProtocol.HostSlot, [5, 6]);
        Assert.Equal([5, 6], host.Receive()[RelayProtocol.DataHeaderLength..]);
        // A store that is away is one line a sweep; anything else is a fault, logged with its trace.
        Assert.True(_relay.Logger.WaitFor(logged, TimeSpan.FromSeconds(30)), string.Join("\n", _relay.Logger.Lines));
    }
}
