namespace Zest.Net;

/// <summary>Which way a remote call goes: to the server, or from the server to every client.</summary>
public enum RpcDirection
{
    /// <summary>A server RPC: a client sends it, the body runs on the server.</summary>
    Server,

    /// <summary>A client RPC: the server sends it, the body runs on every client.</summary>
    Client,
}

/// <summary>What a remote-call body knows about the call it is running for.</summary>
public readonly record struct RpcContext(uint RpcId, ulong SenderClientId, bool IsRemote)
{
    /// <summary>Outside any remote-call body.</summary>
    public static readonly RpcContext None = new(0, NetworkManager.ServerClientId, false);
}
