namespace Zest.Net;

/// <summary>One packet as it left a transport (a copy), for tests that look at the bytes.</summary>
public readonly record struct InMemoryPacket(InMemoryTransport From, InMemoryTransport To, byte[] Payload, NetworkDelivery Delivery);

/// <summary>
/// The wire between in-memory transports of several engines in one process. Servers listen on a port; clients
/// connect to it. Packets take <see cref="Delay"/> seconds (plus up to <see cref="Jitter"/>) of this network's own
/// clock, which the test moves with <see cref="Advance"/>; unreliable and sequenced packets may be lost
/// (<see cref="UnreliableLoss"/>) or overtake each other (jitter), and a sequenced packet overtaken by a later one is
/// dropped on arrival; reliable packets always arrive, in order. <see cref="Apply"/> sets the knobs from a named
/// <see cref="NetworkProfile"/>, with losses in bursts per sending end, duplicates, and reliable packets that a loss
/// costs a round trip (their resend). Random draws come from a seeded generator.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly Dictionary<int, InMemoryTransport> _servers = new();
    private readonly Random _random;
    private readonly Dictionary<InMemoryTransport, BurstLoss> _losses = new();
    private long _sequence;

    public InMemoryNetwork(int seed = 1) => _random = new Random(seed);

    /// <summary>Seconds on this network's clock.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds every packet travels.</summary>
    public float Delay { get; set; }

    /// <summary>Extra random travel time, up to this many seconds; unreliable packets may arrive out of order.</summary>
    public float Jitter { get; set; }

    /// <summary>Chance, 0 to 1, that an unreliable or sequenced packet is lost.</summary>
    public float UnreliableLoss { get; set; }

    /// <summary>The profile applied last, if any: it decides loss (in bursts), resends and duplicates.</summary>
    public NetworkProfile? Profile { get; private set; }

    /// <summary>Sets delay, jitter and loss from <paramref name="profile"/>.</summary>
    public void Apply(NetworkProfile profile)
    {
        Profile = profile;
        Delay = (float)profile.OneWayBaseSeconds;
        Jitter = (float)profile.JitterSeconds;
        UnreliableLoss = (float)profile.Loss;
        _losses.Clear();
    }

    /// <summary>Every packet sent, before loss and delay.</summary>
    public event Action<InMemoryPacket>? PacketSent;

    public void Advance(double seconds)
    {
        if (seconds > 0 && double.IsFinite(seconds)) Time += seconds;
    }

    internal bool Listen(int port, InMemoryTransport server) => _servers.TryAdd(port, server);

    internal void StopListening(int port, InMemoryTransport server)
    {
        if (_servers.TryGetValue(port, out var s) && s == server) _servers.Remove(port);
    }

    internal InMemoryTransport? ServerAt(int port) => _servers.GetValueOrDefault(port);

    internal long NextSequence() => ++_sequence;

    /// <summary>When a packet sent now by <paramref name="from"/> arrives; null when it is lost.</summary>
    internal double? ArrivalTime(NetworkDelivery delivery, InMemoryTransport? from = null)
    {
        var resendWait = 0.0;
        if (Profile is null)
        {
            if (delivery != NetworkDelivery.Reliable && UnreliableLoss > 0 && _random.NextDouble() < UnreliableLoss) return null;
        }
        else if (from is not null)
        {
            if (!_losses.TryGetValue(from, out var chain)) _losses[from] = chain = new BurstLoss();
            if (chain.NextLost(Profile, _random))
            {
                if (delivery != NetworkDelivery.Reliable) return null;
                // A lost reliable packet is sent again about a round trip later, after the burst, until a copy gets through.
                var resends = 1;
                while (resends < 10 && _random.NextDouble() < Profile.Loss) resends++;
                resendWait = resends * Math.Max(Profile.RoundTripSeconds, 0.02);
            }
        }
        var jitter = Jitter > 0 ? _random.NextDouble() * Jitter : 0;
        return Time + Math.Max(0, Delay) + jitter + resendWait;
    }

    /// <summary>True when an unreliable packet sent now should arrive twice.</summary>
    internal bool Duplicates() => Profile is { Duplication: > 0 } p && _random.NextDouble() < p.Duplication;

    // The copy is made only for a listener, so a network nobody watches sends without allocating.
    internal void Report(InMemoryTransport from, InMemoryTransport to, ReadOnlySpan<byte> payload, NetworkDelivery delivery) =>
        PacketSent?.Invoke(new InMemoryPacket(from, to, payload.ToArray(), delivery));
}
