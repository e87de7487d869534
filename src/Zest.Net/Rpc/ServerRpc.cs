namespace Zest.Net;

/// <summary>A server RPC without arguments: a client sends it, the body runs on the server.</summary>
public sealed class ServerRpc : RpcHandle
{
    private readonly Action _body;

    internal ServerRpc(NetworkBehaviour owner, RpcEntry entry, Action body) : base(owner, entry) => _body = body;

    /// <summary>On a client, queues the call to the server; on the server (host), runs the body at once, inside this call,
    /// if the row's access and rate admit the host's own call.</summary>
    public void Send()
    {
        if (!Owner.CanInvoke(Entry, out var manager)) return;
        if (manager.IsServer)
        {
            if (!Owner.Admits(Entry, manager.LocalClientId, manager)) return;
            var previous = Owner.EnterLocalRpc(Id, manager);
            try { _body(); }
            finally { Owner.LeaveLocalRpc(previous); }
            return;
        }
        ReadOnlySpan<byte> arguments = [];
        manager.SendRpc(Owner, Id, arguments, RpcDirection.Server);
    }
}

/// <summary>A server RPC of 1 argument: a client sends it, the body runs on the server.</summary>
public sealed class ServerRpc<T1> : RpcHandle where T1 : unmanaged
{
    private readonly Action<T1> _body;

    internal ServerRpc(NetworkBehaviour owner, RpcEntry entry, Action<T1> body) : base(owner, entry) => _body = body;

    /// <summary>On a client, queues the call to the server; on the server (host), runs the body at once, inside this call,
    /// if the row's access and rate admit the host's own call.</summary>
    public void Send(T1 a)
    {
        if (!Owner.CanInvoke(Entry, out var manager)) return;
        if (manager.IsServer)
        {
            if (!Owner.Admits(Entry, manager.LocalClientId, manager)) return;
            var previous = Owner.EnterLocalRpc(Id, manager);
            try { _body(a); }
            finally { Owner.LeaveLocalRpc(previous); }
            return;
        }
        Span<byte> arguments = stackalloc byte[Entry.ArgumentBytes];
        RpcArg<T1>.Write(arguments, a);
        manager.SendRpc(Owner, Id, arguments, RpcDirection.Server);
    }
}

/// <summary>A server RPC of 2 arguments: a client sends it, the body runs on the server.</summary>
public sealed class ServerRpc<T1, T2> : RpcHandle where T1 : unmanaged where T2 : unmanaged
{
    private readonly Action<T1, T2> _body;

    internal ServerRpc(NetworkBehaviour owner, RpcEntry entry, Action<T1, T2> body) : base(owner, entry) => _body = body;

    /// <summary>On a client, queues the call to the server; on the server (host), runs the body at once, inside this call,
    /// if the row's access and rate admit the host's own call.</summary>
    public void Send(T1 a, T2 b)
    {
        if (!Owner.CanInvoke(Entry, out var manager)) return;
        if (manager.IsServer)
        {
            if (!Owner.Admits(Entry, manager.LocalClientId, manager)) return;
            var previous = Owner.EnterLocalRpc(Id, manager);
            try { _body(a, b); }
            finally { Owner.LeaveLocalRpc(previous); }
            return;
        }
        Span<byte> arguments = stackalloc byte[Entry.ArgumentBytes];
        RpcArg<T1>.Write(arguments, a);
        RpcArg<T2>.Write(arguments[RpcArg<T1>.Size..], b);
        manager.SendRpc(Owner, Id, arguments, RpcDirection.Server);
    }
}

/// <summary>A server RPC of 3 arguments: a client sends it, the body runs on the server.</summary>
public sealed class ServerRpc<T1, T2, T3> : RpcHandle where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
{
    private readonly Action<T1, T2, T3> _body;

    internal ServerRpc(NetworkBehaviour owner, RpcEntry entry, Action<T1, T2, T3> body) : base(owner, entry) => _body = body;

    /// <summary>On a client, queues the call to the server; on the server (host), runs the body at once, inside this call,
    /// if the row's access and rate admit the host's own call.</summary>
    public void Send(T1 a, T2 b, T3 c)
    {
        if (!Owner.CanInvoke(Entry, out var manager)) return;
        if (manager.IsServer)
        {
            if (!Owner.Admits(Entry, manager.LocalClientId, manager)) return;
            var previous = Owner.EnterLocalRpc(Id, manager);
            try { _body(a, b, c); }
            finally { Owner.LeaveLocalRpc(previous); }
            return;
        }
        Span<byte> arguments = stackalloc byte[Entry.ArgumentBytes];
        RpcArg<T1>.Write(arguments, a);
        RpcArg<T2>.Write(arguments[RpcArg<T1>.Size..], b);
        RpcArg<T3>.Write(arguments[(RpcArg<T1>.Size + RpcArg<T2>.Size)..], c);
        manager.SendRpc(Owner, Id, arguments, RpcDirection.Server);
    }
}
