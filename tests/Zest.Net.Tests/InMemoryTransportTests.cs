/*
 * Checks the delivery rules of the in-memory transport that other network tests rely on: delay,
 * order, loss, disconnects and ports. A server and a client component share one InMemoryNetwork,
 * whose clock moves only when a test calls Advance. Tests send numbered one-byte packets, advance
 * the clock, then poll the receiver and compare the numbers.
 */
using Zest.Engine;

namespace Zest.Net.Tests;

public sealed class InMemoryTransportTests : IDisposable
{
    private readonly Zest.Engine.Engine _engine = new(new EngineOptions { LogSinks = [new CapturingLogSink()] });
    /// <summary>
    /// The fixed seed makes jitter and loss repeat from run to run, which the checks on order and
    /// counts depend on.
    /// </summary>
    private readonly InMemoryNetwork _network = new(seed: 3);
    private readonly InMemoryTransport _server;
    private readonly InMemoryTransport _client;
    private readonly List<TransportEvent> _events = new();

    public InMemoryTransportTests()
    {
        _server = _engine.CreateObject("Server").AddComponent<InMemoryTransport>();
        _client = _engine.CreateObject("Client").AddComponent<InMemoryTransport>();
        _server.Network = _network;
        _client.Network = _network;
        Assert.True(_server.StartServer());
        Assert.True(_client.StartClient());
        // These polls also take the Connected events out of the queues, so later tests can count
        // events exactly.
        Assert.Contains(Poll(_server), e => e.Kind == TransportEventKind.Connected);
        Assert.Contains(Poll(_client), e => e.Kind == TransportEventKind.Connected);
    }

    public void Dispose() => _engine.Dispose();

    private List<TransportEvent> Poll(InMemoryTransport transport)
    {
        _events.Clear();
        transport.Poll(_events);
        // Returns a copy, because the shared list is cleared by the next poll.
        return _events.ToList();
    }

    private List<int> Received(InMemoryTransport transport) =>
        Poll(transport).Where(e => e.Kind == TransportEventKind.Data).Select(e => (int)e.Payload.Span[0]).ToList();

    [Fact]
    public void PacketsArriveAfterTheDelay()
    {
        _network.Delay = 0.1f;
        _client.Send(0, [1], NetworkDelivery.Reliable);

        // At 0.05 s the packet is still on its way; the next step brings the clock to 0.11 s, just
        // past the delay of 0.1 s.
        _network.Advance(0.05);
        Assert.Empty(Received(_server));
        _network.Advance(0.06);
        Assert.Equal([1], Received(_server));
    }

    [Fact]
    public void ReliablePacketsKeepTheirOrderUnderJitterWhileUnreliableOnesMayNot()
    {
        _network.Jitter = 0.2f;
        for (var i = 0; i < 100; i++) _client.Send(0, [(byte)i], NetworkDelivery.Reliable);
        _network.Advance(1);
        Assert.Equal(Enumerable.Range(0, 100), Received(_server));

        for (var i = 0; i < 100; i++) _client.Send(0, [(byte)i], NetworkDelivery.Unreliable);
        _network.Advance(1);
        var unreliable = Received(_server);
        // Sorted, the numbers are complete, so jitter alone loses nothing; only the order differs.
        Assert.Equal(Enumerable.Range(0, 100), unreliable.Order());
        Assert.NotEqual(Enumerable.Range(0, 100), unreliable);
    }

    [Fact]
    public void SequencedPacketsThatAreOvertakenAreDroppedSoTheRestArriveInSendingOrder()
    {
        _network.Jitter = 0.2f;
        for (var i = 0; i < 100; i++)
        {
            _client.Send(0, [(byte)i], NetworkDelivery.UnreliableSequenced);
            // Packets leave 10 ms apart with up to 200 ms of jitter, so one can be overtaken by
            // many sent after it.
            _network.Advance(0.01);
        }
        _network.Advance(1);
        var sequenced = Received(_server);

        Assert.Equal(sequenced.Order(), sequenced);
        Assert.Equal(sequenced.Distinct(), sequenced);
        Assert.InRange(sequenced.Count, 10, 95);
        // The last packet has none after it to overtake it, so it must arrive.
        Assert.Equal(99, sequenced[^1]);
    }

    [Fact]
    public void LossDropsOnlyUnreliableAndSequencedPackets()
    {
        _network.UnreliableLoss = 0.5f;
        for (var i = 0; i < 100; i++)
        {
            _client.Send(0, [1], NetworkDelivery.Reliable);
            _client.Send(0, [2], NetworkDelivery.Unreliable);
            _client.Send(0, [3], NetworkDelivery.UnreliableSequenced);
        }
        // The clock need not advance here: with no delay or jitter set, packets can be polled at
        // once.
        var got = Received(_server);

        Assert.Equal(100, got.Count(b => b == 1));
        Assert.InRange(got.Count(b => b == 2), 25, 75);
        Assert.InRange(got.Count(b => b == 3), 25, 75);
    }

    [Fact]
    public void ADisconnectArrivesAfterWhatWasSentBeforeIt()
    {
        _network.Jitter = 0.3f;
        for (var i = 0; i < 20; i++) _server.Send(1, [(byte)i], NetworkDelivery.Reliable);
        _server.Shutdown();
        _network.Advance(1);

        var events = Poll(_client);
        // Twenty packets and one disconnect. Jitter of up to 0.3 s must not let the disconnect
        // pass data sent before it.
        Assert.Equal(21, events.Count);
        Assert.Equal(TransportEventKind.Disconnected, events[^1].Kind);
        Assert.Equal(Enumerable.Range(0, 20), events.SkipLast(1).Select(e => (int)e.Payload.Span[0]));
    }

    [Fact]
    public void OnePortServesOneServer()
    {
        var second = _engine.CreateObject("Second").AddComponent<InMemoryTransport>();
        second.Network = _network;
        // The second server has the same port as the first and is refused. The failed start does
        // not stop it from starting later on another port.
        Assert.False(second.StartServer());
        second.ConnectionPort = 7778;
        Assert.True(second.StartServer());
    }
}
