namespace Zest.Net;

/// <summary>Runs a remote call's body from its argument bytes; false when the bytes are no valid arguments.</summary>
internal delegate bool RpcInvoker(ReadOnlySpan<byte> arguments);

/// <summary>One row of a component's remote-call table.</summary>
public sealed class RpcEntry
{
    internal RpcEntry(uint id, RpcDirection direction, Type[] argumentTypes, int argumentBytes, Delegate body, RpcInvoker invoke,
        RpcAccess access, RpcRate rate)
    {
        Id = id;
        Direction = direction;
        ArgumentTypes = argumentTypes;
        ArgumentBytes = argumentBytes;
        Body = body;
        Invoke = invoke;
        Access = access;
        Rate = rate;
        Buckets = new RpcBuckets(rate);
        // A named body names the call in refusals; a lambda's generated name says nothing, so the id does.
        var method = body.Method.Name;
        Name = method.Contains('<') ? $"call {id}" : method.EndsWith("Body", StringComparison.Ordinal) ? method[..^4] : method;
    }

    public uint Id { get; }

    public RpcDirection Direction { get; }

    /// <summary>Argument types in parameter order.</summary>
    public IReadOnlyList<Type> ArgumentTypes { get; }

    /// <summary>Exact byte count of the arguments on the wire.</summary>
    public int ArgumentBytes { get; }

    /// <summary>The handler as registered (an <see cref="Action"/> of the argument types).</summary>
    public Delegate Body { get; }

    /// <summary>Who may call a server RPC; client RPCs come only from the server.</summary>
    public RpcAccess Access { get; }

    /// <summary>How often one sender may call a server RPC.</summary>
    public RpcRate Rate { get; }

    /// <summary>How refusals name the call: its body's name without "Body", or its id.</summary>
    public string Name { get; }

    /// <summary>Server: calls of this row that its access or rate refused, whether or not the log had room for them.</summary>
    public long RefusedCalls { get; internal set; }

    /// <summary>
    /// Does not check the length itself: a span shorter than ArgumentBytes makes the reads throw,
    /// and surplus bytes go unnoticed.
    /// </summary>
    internal RpcInvoker Invoke { get; }

    internal RpcBuckets Buckets { get; }

    public override string ToString() =>
        $"{Id} {Direction}({string.Join(", ", ArgumentTypes.Select(t => t.Name))})";
}

/// <summary>
/// The remote calls of one networked component: id, direction, argument types and body, one row per id, and for
/// a server RPC who may call it and how often. The networking layer checks both before a body runs.
/// A component fills it in <see cref="NetworkBehaviour.RegisterRpcs"/>; every peer builds the same table.
/// Each row gives back the typed handle that invokes it (see <see cref="RpcHandle"/>):
/// <code>
/// protected override void RegisterRpcs(RpcTable rpcs)
/// {
///     _throwNade = rpcs.Server&lt;Vector3, Quaternion&gt;(1047810850, ThrowNadeBody, RpcAccess.Owner, new RpcRate(0.25f, 2));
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

    /// <summary>
    /// The entry is null when the result is false, in spite of its non-nullable type.
    /// </summary>
    public bool TryGet(uint id, out RpcEntry entry) => _entries.TryGetValue(id, out entry!);

    /// <summary>A server RPC that <paramref name="access"/> may call, at most at <paramref name="rate"/> per sender (no limit when null).</summary>
    public ServerRpc Server(uint id, Action body, RpcAccess access, RpcRate? rate = null) =>
        new(_owner, Add(id, body, new Row(RpcDirection.Server, access, rate)), body);

    public ServerRpc<T1> Server<T1>(uint id, Action<T1> body, RpcAccess access, RpcRate? rate = null) where T1 : unmanaged =>
        new(_owner, Add(id, body, new Row(RpcDirection.Server, access, rate)), body);

    public ServerRpc<T1, T2> Server<T1, T2>(uint id, Action<T1, T2> body, RpcAccess access, RpcRate? rate = null)
        where T1 : unmanaged where T2 : unmanaged =>
        new(_owner, Add(id, body, new Row(RpcDirection.Server, access, rate)), body);

    public ServerRpc<T1, T2, T3> Server<T1, T2, T3>(uint id, Action<T1, T2, T3> body, RpcAccess access, RpcRate? rate = null)
        where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged =>
        new(_owner, Add(id, body, new Row(RpcDirection.Server, access, rate)), body);

    public ClientRpc Client(uint id, Action body) => new(_owner, Add(id, body, Row.Client), body);

    public ClientRpc<T1> Client<T1>(uint id, Action<T1> body) where T1 : unmanaged =>
        new(_owner, Add(id, body, Row.Client), body);

    public ClientRpc<T1, T2> Client<T1, T2>(uint id, Action<T1, T2> body) where T1 : unmanaged where T2 : unmanaged =>
        new(_owner, Add(id, body, Row.Client), body);

    public ClientRpc<T1, T2, T3> Client<T1, T2, T3>(uint id, Action<T1, T2, T3> body)
        where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged =>
        new(_owner, Add(id, body, Row.Client), body);

    /// <summary>What a row says beside its id and body.</summary>
    private readonly record struct Row(RpcDirection Direction, RpcAccess Access, RpcRate? Rate)
    {
        // Only the server sends client RPCs; the receiver checks that, so access says nothing more for them.
        public static readonly Row Client = new(RpcDirection.Client, RpcAccess.AnyPeer, null);
    }

    private RpcEntry Entry(uint id, Row row, Type[] types, int bytes, Delegate body, RpcInvoker invoke) =>
        Register(new RpcEntry(id, row.Direction, types, bytes, body, invoke, row.Access, row.Rate ?? RpcRate.Unlimited));

    private RpcEntry Add(uint id, Action body, Row row) =>
        Entry(id, row, [], 0, body, args =>
        {
            body();
            return true;
        });

    private RpcEntry Add<T1>(uint id, Action<T1> body, Row row) where T1 : unmanaged
    {
        Require<T1>();
        return Entry(id, row, [typeof(T1)], RpcArg<T1>.Size, body, args =>
        {
            if (!RpcArg<T1>.TryRead(args, out var a)) return false;
            body(a);
            return true;
        });
    }

    private RpcEntry Add<T1, T2>(uint id, Action<T1, T2> body, Row row) where T1 : unmanaged where T2 : unmanaged
    {
        Require<T1>();
        Require<T2>();
        var s1 = RpcArg<T1>.Size;
        return Entry(id, row, [typeof(T1), typeof(T2)], s1 + RpcArg<T2>.Size, body, args =>
        {
            if (!RpcArg<T1>.TryRead(args, out var a) || !RpcArg<T2>.TryRead(args[s1..], out var b)) return false;
            body(a, b);
            return true;
        });
    }

    private RpcEntry Add<T1, T2, T3>(uint id, Action<T1, T2, T3> body, Row row)
        where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
    {
        Require<T1>();
        Require<T2>();
        Require<T3>();
        var s1 = RpcArg<T1>.Size;
        var s2 = s1 + RpcArg<T2>.Size;
        return Entry(id, row, [typeof(T1), typeof(T2), typeof(T3)], s2 + RpcArg<T3>.Size, body, args =>
        {
            if (!RpcArg<T1>.TryRead(args, out var a) || !RpcArg<T2>.TryRead(args[s1..], out var b)
                || !RpcArg<T3>.TryRead(args[s2..], out var c)) return false;
            body(a, b, c);
            return true;
        });
    }

    /// <summary>
    /// Fails at registration rather than at the first call. The unmanaged constraint alone also
    /// admits double or enums, for which RpcArg reports size 0, and that would make the offsets
    /// wrong.
    /// </summary>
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
