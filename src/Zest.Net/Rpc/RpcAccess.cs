namespace Zest.Net;

/// <summary>
/// Who may call a server RPC, declared on the call's row and checked by the networking layer before the body
/// runs. A refused call never reaches its body; the refusal is logged once per sender and object.
/// </summary>
public enum RpcAccess
{
    /// <summary>Only the peer that owns the object the call was sent through (the host's own calls included).</summary>
    Owner,

    /// <summary>Any connected peer, through any object.</summary>
    AnyPeer,

    /// <summary>Only the host's own client: start-up work of the match that no joiner may ask for.</summary>
    HostClient,
}

/// <summary>
/// How often one sender may call a server RPC: a token bucket that holds <see cref="Burst"/> calls and refills
/// <see cref="PerSecond"/> of them each real second of the server. Calls over it are refused, not queued.
/// </summary>
public readonly record struct RpcRate(float PerSecond, float Burst)
{
    /// <summary>No limit.</summary>
    public static readonly RpcRate Unlimited = new(float.PositiveInfinity, float.PositiveInfinity);

    public bool IsUnlimited => float.IsPositiveInfinity(PerSecond);

    public override string ToString() => IsUnlimited ? "unlimited" : $"{PerSecond:0.##}/s, bursts of {Burst:0.##}";
}
