namespace Zest.Online.Relay;

/// <summary>Why the relay dropped a datagram, as its metrics tell it.</summary>
public enum RelayDropReason
{
    /// <summary>Empty, too long, of no known kind, or breaking the relay header.</summary>
    Malformed,

    /// <summary>Data from an address that holds no binding.</summary>
    NotBound,

    /// <summary>Data from a bound peer for a slot nobody holds, or that breaks the header.</summary>
    NoPeer,

    /// <summary>A bind from a source over its admission budget.</summary>
    OverBudget,

    /// <summary>The handler failed; the relay logged it and went on.</summary>
    Error,
}

internal static class RelayDrops
{
    public static readonly int ReasonCount = Enum.GetValues<RelayDropReason>().Length;
}
