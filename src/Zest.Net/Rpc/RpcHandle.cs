namespace Zest.Net;

/// <summary>
/// What a registered remote call gives back: the way to invoke it, typed by its arguments.
/// A component keeps the handles it gets from <see cref="RpcTable"/> and calls <c>Send</c>:
/// <code>
/// private ServerRpc&lt;int&gt; _changeSky = null!;
///
/// protected override void RegisterRpcs(RpcTable rpcs)
/// {
///     _changeSky = rpcs.Server&lt;int&gt;(1278149595, ChangeSkyBody, RpcAccess.Owner);
/// }
///
/// public void ChangeSky(int index) => _changeSky.Send(index);   // _changeSky.Send(1f) does not compile
/// </code>
/// <see cref="NetworkBehaviour.RegisterRpcs"/> runs as the component is constructed, so the handles are set before
/// any other code of the component runs.
/// </summary>
public abstract class RpcHandle
{
    private protected RpcHandle(NetworkBehaviour owner, RpcEntry entry)
    {
        Owner = owner;
        Entry = entry;
    }

    /// <summary>The table row this handle invokes.</summary>
    public RpcEntry Entry { get; }

    public uint Id => Entry.Id;

    private protected NetworkBehaviour Owner { get; }

    public override string ToString() => Entry.ToString();
}
