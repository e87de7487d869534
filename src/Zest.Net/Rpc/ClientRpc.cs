namespace Zest.Net;

/// <summary>A client RPC without arguments: the server sends it, the body runs on every client.</summary>
public sealed class ClientRpc : RpcHandle
{
    private readonly Action _body;

    internal ClientRpc(NetworkBehaviour owner, RpcEntry entry, Action body) : base(owner, entry) => _body = body;

    /// <summary>On the server, queues the call to every remote client and, on a host, runs the body at once for its own
    /// client; on a peer that is not the server, does nothing.</summary>
    public void Send()
    {
        if (!Owner.CanInvoke(Entry, out var manager) || !manager.IsServer) return;
        ReadOnlySpan<byte> arguments = [];
        manager.SendRpc(Owner, Id, arguments, RpcDirection.Client);
        if (!manager.IsHost) return;
        var previous = Owner.EnterLocalRpc(Id, manager);
        try { _body(); }
        finally { Owner.LeaveLocalRpc(previous); }
    }
}

/// <summary>A client RPC of 1 argument: the server sends it, the body runs on every client.</summary>
public sealed class ClientRpc<T1> : RpcHandle where T1 : unmanaged
{
    private readonly Action<T1> _body;

    internal ClientRpc(NetworkBehaviour owner, RpcEntry entry, Action<T1> body) : base(owner, entry) => _body = body;

    /// <summary>On the server, queues the call to every remote client and, on a host, runs the body at once for its own
    /// client; on a peer that is not the server, does nothing.</summary>
    public void Send(T1 a)
    {
        if (!Owner.CanInvoke(Entry, out var manager) || !manager.IsServer) return;
        Span<byte> arguments = stackalloc byte[Entry.ArgumentBytes];
        RpcArg<T1>.Write(arguments, a);
        manager.SendRpc(Owner, Id, arguments, RpcDirection.Client);
        if (!manager.IsHost) return;
        var previous = Owner.EnterLocalRpc(Id, manager);
        try { _body(a); }
        finally { Owner.LeaveLocalRpc(previous); }
    }

    /// <summary>Server: sends the call to one remote client only (catching up a late joiner).</summary>
    internal void SendTo(NetworkClient client, T1 a)
    {
        if (!Owner.CanInvoke(Entry, out var manager) || !manager.IsServer || client.IsLocal) return;
        Span<byte> arguments = stackalloc byte[Entry.ArgumentBytes];
        RpcArg<T1>.Write(arguments, a);
        manager.SendRpcTo(client, Owner, Id, arguments);
    }
}

/// <summary>A client RPC of 2 arguments: the server sends it, the body runs on every client.</summary>
public sealed class ClientRpc<T1, T2> : RpcHandle where T1 : unmanaged where T2 : unmanaged
{
    private readonly Action<T1, T2> _body;

    internal ClientRpc(NetworkBehaviour owner, RpcEntry entry, Action<T1, T2> body) : base(owner, entry) => _body = body;

    /// <summary>On the server, queues the call to every remote client and, on a host, runs the body at once for its own
    /// client; on a peer that is not the server, does nothing.</summary>
    public void Send(T1 a, T2 b)
    {
        if (!Owner.CanInvoke(Entry, out var manager) || !manager.IsServer) return;
        Span<byte> arguments = stackalloc byte[Entry.ArgumentBytes];
        RpcArg<T1>.Write(arguments, a);
        RpcArg<T2>.Write(arguments[RpcArg<T1>.Size..], b);
        manager.SendRpc(Owner, Id, arguments, RpcDirection.Client);
        if (!manager.IsHost) return;
        var previous = Owner.EnterLocalRpc(Id, manager);
        try { _body(a, b); }
        finally { Owner.LeaveLocalRpc(previous); }
    }

    /// <summary>Server: sends the call to one remote client only (catching up a late joiner).</summary>
    internal void SendTo(NetworkClient client, T1 a, T2 b)
    {
        if (!Owner.CanInvoke(Entry, out var manager) || !manager.IsServer || client.IsLocal) return;
        Span<byte> arguments = stackalloc byte[Entry.ArgumentBytes];
        RpcArg<T1>.Write(arguments, a);
        RpcArg<T2>.Write(arguments[RpcArg<T1>.Size..], b);
        manager.SendRpcTo(client, Owner, Id, arguments);
    }
}

/// <summary>A client RPC of 3 arguments: the server sends it, the body runs on every client.</summary>
public sealed class ClientRpc<T1, T2, T3> : RpcHandle where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
{
    private readonly Action<T1, T2, T3> _body;

    internal ClientRpc(NetworkBehaviour owner, RpcEntry entry, Action<T1, T2, T3> body) : base(owner, entry) => _body = body;

    /// <summary>On the server, queues the call to every remote client and, on a host, runs the body at once for its own
    /// client; on a peer that is not the server, does nothing.</summary>
    public void Send(T1 a, T2 b, T3 c)
    {
        if (!Owner.CanInvoke(Entry, out var manager) || !manager.IsServer) return;
        Span<byte> arguments = stackalloc byte[Entry.ArgumentBytes];
        RpcArg<T1>.Write(arguments, a);
        RpcArg<T2>.Write(arguments[RpcArg<T1>.Size..], b);
        RpcArg<T3>.Write(arguments[(RpcArg<T1>.Size + RpcArg<T2>.Size)..], c);
        manager.SendRpc(Owner, Id, arguments, RpcDirection.Client);
        if (!manager.IsHost) return;
        var previous = Owner.EnterLocalRpc(Id, manager);
        try { _body(a, b, c); }
        finally { Owner.LeaveLocalRpc(previous); }
    }

    /// <summary>Server: sends the call to one remote client only (catching up a late joiner).</summary>
    internal void SendTo(NetworkClient client, T1 a, T2 b, T3 c)
    {
        if (!Owner.CanInvoke(Entry, out var manager) || !manager.IsServer || client.IsLocal) return;
        Span<byte> arguments = stackalloc byte[Entry.ArgumentBytes];
        RpcArg<T1>.Write(arguments, a);
        RpcArg<T2>.Write(arguments[RpcArg<T1>.Size..], b);
        RpcArg<T3>.Write(arguments[(RpcArg<T1>.Size + RpcArg<T2>.Size)..], c);
        manager.SendRpcTo(client, Owner, Id, arguments);
    }
}
