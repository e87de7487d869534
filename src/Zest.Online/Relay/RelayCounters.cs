namespace Zest.Online.Relay;

/// <summary>Why the relay dropped a datagram, as its metrics tell it.</summary>
public enum RelayDropReason
{
    /// <summary>Empty, too long, of no known kind, or breaking the relay header.</summary>
    Malformed,

    /// <summary>Data from an address that holds no binding.</summary>
    NotBound,

    /// <summary>Data for a slot that nobody holds (a client that left, or a host gone).</summary>
    NoPeer,

    /// <summary>A bind the relay refused (bad proof, unknown allocation, full ...).</summary>
    BindRefused,

    /// <summary>The handler failed; the relay logged it and went on.</summary>
    Error,
}

/// <summary>
/// What the relay has done since it started, counted from any number of receive threads. The metrics read these;
/// whatever receives and forwards datagrams feeds them.
/// </summary>
public sealed class RelayCounters
{
    private static readonly int ReasonCount = Enum.GetValues<RelayDropReason>().Length;

    private readonly long[] _dropped = new long[ReasonCount];
    private long _received;
    private long _receivedBytes;
    private long _forwarded;
    private long _forwardedBytes;
    private long _admissionRefusals;

    public long DatagramsReceived => Interlocked.Read(ref _received);

    public long BytesReceived => Interlocked.Read(ref _receivedBytes);

    public long DatagramsForwarded => Interlocked.Read(ref _forwarded);

    public long BytesForwarded => Interlocked.Read(ref _forwardedBytes);

    /// <summary>Datagrams from sources that are not bound and over their admission budget: dropped unanswered.</summary>
    public long AdmissionRefusals => Interlocked.Read(ref _admissionRefusals);

    public long DroppedTotal
    {
        get
        {
            long total = 0;
            for (var i = 0; i < _dropped.Length; i++) total += Interlocked.Read(ref _dropped[i]);
            return total;
        }
    }

    public long Dropped(RelayDropReason reason) => Interlocked.Read(ref _dropped[(int)reason]);

    public void Received(int bytes)
    {
        Interlocked.Increment(ref _received);
        Interlocked.Add(ref _receivedBytes, bytes);
    }

    public void Forwarded(int bytes)
    {
        Interlocked.Increment(ref _forwarded);
        Interlocked.Add(ref _forwardedBytes, bytes);
    }

    public void Drop(RelayDropReason reason) => Interlocked.Increment(ref _dropped[(int)reason]);

    public void RefusedAdmission(long count)
    {
        if (count > 0) Interlocked.Add(ref _admissionRefusals, count);
    }
}
