namespace Zest.Net;

/// <summary>Runs a remote call's body from its argument bytes; false when the bytes are no valid arguments.</summary>
internal delegate bool RpcInvoker(ReadOnlySpan<byte> arguments);

/// <summary>One row of a component's remote-call table.</summary>
public sealed class RpcEntry
{
    internal RpcEntry(uint id, RpcDirection direction, Type[] argumentTypes, int argumentBytes, Delegate body, RpcInvoker invoke)
    {
        Id = id;
        Direction = direction;
        ArgumentTypes = argumentTypes;
        ArgumentBytes = argumentBytes;
        Body = body;
        Invoke = invoke;
    }

    public uint Id { get; }

    public RpcDirection Direction { get; }

    /// <summary>Argument types in parameter order.</summary>
    public IReadOnlyList<Type> ArgumentTypes { get; }

    /// <summary>Exact byte count of the arguments on the wire.</summary>
    public int ArgumentBytes { get; }

    /// <summary>The handler as registered (an <see cref="Action"/> of the argument types).</summary>
    public Delegate Body { get; }

    internal RpcInvoker Invoke { get; }

    public override string ToString() =>
        $"{Id} {Direction}({string.Join(", ", ArgumentTypes.Select(t => t.Name))})";
}

/// <summary>
/// The remote calls of one networked component: id, direction, argument types and body, one row per id.
/// A component fills it in <see cref="NetworkBehaviour.RegisterRpcs"/>; every peer builds the same table.
/// Each row gives back the typed handle that invokes it (see <see cref="RpcHandle"/>):
/// <code>
/// protected override void RegisterRpcs(RpcTable rpcs)
/// {
///     _throwNade = rpcs.Server&lt;Vector3, Quaternion&gt;(1047810850, ThrowNadeBody);
///     _changeSkybox = rpcs.Client&lt;int&gt;(2290169268, ChangeSkyboxBody);
/// }
/// </code>
/// </summary>
public sealed class RpcTable
{
    private readonly Dictionary<uint, RpcEntry> _entries = new();
    private readonly NetworkBehaviour _owner;

    internal RpcTable(NetworkBehaviour owner) => _owner = owner;

    public IReadOnlyCollection<RpcEntry> Entries => _entries.Values;

    public int Count => _entries.Count;

    public bool TryGet(uint id, out RpcEntry entry) => _entries.TryGetValue(id, out entry!);

    public ServerRpc Server(uint id, Action body) => new(_owner, Add(id, RpcDirection.Server, body), body);

    public ServerRpc<T1> Server<T1>(uint id, Action<T1> body) where T1 : unmanaged =>
        new(_owner, Add(id, RpcDirection.Server, body), body);

    public ServerRpc<T1, T2> Server<T1, T2>(uint id, Action<T1, T2> body) where T1 : unmanaged where T2 : unmanaged =>
        new(_owner, Add(id, RpcDirection.Server, body), body);

    public ServerRpc<T1, T2, T3> Server<T1, T2, T3>(uint id, Action<T1, T2, T3> body)
        where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged =>
        new(_owner, Add(id, RpcDirection.Server, body), body);

    public ClientRpc Client(uint id, Action body) => new(_owner, Add(id, RpcDirection.Client, body), body);

    public ClientRpc<T1> Client<T1>(uint id, Action<T1> body) where T1 : unmanaged =>
        new(_owner, Add(id, RpcDirection.Client, body), body);

    public ClientRpc<T1, T2> Client<T1, T2>(uint id, Action<T1, T2> body) where T1 : unmanaged where T2 : unmanaged =>
        new(_owner, Add(id, RpcDirection.Client, body), body);

    public ClientRpc<T1, T2, T3> Client<T1, T2, T3>(uint id, Action<T1, T2, T3> body)
        where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged =>
        new(_owner, Add(id, RpcDirection.Client, body), body);

    private RpcEntry Add(uint id, RpcDirection direction, Action body) =>
        Register(new RpcEntry(id, direction, [], 0, body, args =>
        {
            body();
            return true;
        }));

    private RpcEntry Add<T1>(uint id, RpcDirection direction, Action<T1> body) where T1 : unmanaged
    {
        Require<T1>();
        return Register(new RpcEntry(id, direction, [typeof(T1)], RpcArg<T1>.Size, body, args =>
        {
            if (!RpcArg<T1>.TryRead(args, out var a)) return false;
            body(a);
            return true;
        }));
    }

    private RpcEntry Add<T1, T2>(uint id, RpcDirection direction, Action<T1, T2> body) where T1 : unmanaged where T2 : unmanaged
    {
        Require<T1>();
        Require<T2>();
        var s1 = RpcArg<T1>.Size;
        return Register(new RpcEntry(id, direction, [typeof(T1), typeof(T2)], s1 + RpcArg<T2>.Size, body, args =>
        {
            if (!RpcArg<T1>.TryRead(args, out var a) || !RpcArg<T2>.TryRead(args[s1..], out var b)) return false;
            body(a, b);
            return true;
        }));
    }

    private RpcEntry Add<T1, T2, T3>(uint id, RpcDirection direction, Action<T1, T2, T3> body)
        where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
    {
        Require<T1>();
        Require<T2>();
        Require<T3>();
        var s1 = RpcArg<T1>.Size;
        var s2 = s1 + RpcArg<T2>.Size;
        return Register(new RpcEntry(id, direction, [typeof(T1), typeof(T2), typeof(T3)], s2 + RpcArg<T3>.Size, body, args =>
        {
            if (!RpcArg<T1>.TryRead(args, out var a) || !RpcArg<T2>.TryRead(args[s1..], out var b)
                || !RpcArg<T3>.TryRead(args[s2..], out var c)) return false;
            body(a, b, c);
            return true;
        }));
    }

    private static void Require<T>() where T : unmanaged
    {
        if (!RpcArg<T>.IsSupported) throw new NotSupportedException($"{typeof(T).Name} cannot be a remote-call argument.");
    }

    private RpcEntry Register(RpcEntry entry)
    {
        if (!_entries.TryAdd(entry.Id, entry))
            throw new InvalidOperationException($"Remote call {entry.Id} is registered twice.");
        return entry;
    }
}
