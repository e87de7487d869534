using Zest.Engine.Diagnostics;
using Zest.Net.Wire;

namespace Zest.Net;

/// <summary>The untyped side of a replicated variable that the manager replicates.</summary>
public abstract class NetworkVariableBase : IDumpValue
{
    /// <summary>No peer is the source of a pending change: it goes to everyone who may read it.</summary>
    internal const ulong NoSource = ulong.MaxValue;

    protected NetworkVariableBase(NetworkVariableReadPermission read, NetworkVariableWritePermission write)
    {
        ReadPermission = read;
        WritePermission = write;
    }

    public NetworkVariableReadPermission ReadPermission { get; }

    public NetworkVariableWritePermission WritePermission { get; internal set; }

    /// <summary>The behaviour that holds this variable, once it is networked.</summary>
    public NetworkBehaviour? Behaviour { get; private set; }

    /// <summary>Position of this variable among its behaviour's variables (its wire index).</summary>
    internal byte Index { get; private set; }

    internal bool IsDirty { get; set; }

    /// <summary>The client a pending change came from, which does not get it back.</summary>
    internal ulong DirtySource { get; set; } = NoSource;

    public abstract object? DumpValue { get; }

    internal void Attach(NetworkBehaviour behaviour, byte index)
    {
        Behaviour = behaviour;
        Index = index;
    }

    /// <summary>True when this copy may write the variable now.</summary>
    public bool CanWrite()
    {
        var b = Behaviour;
        if (b is null || !b.IsSpawned) return true;
        return WritePermission == NetworkVariableWritePermission.Server ? b.IsServer : b.IsOwner;
    }

    /// <summary>True when client <paramref name="clientId"/> may read the variable.</summary>
    internal bool CanRead(ulong clientId, ulong ownerClientId) =>
        ReadPermission == NetworkVariableReadPermission.Everyone || clientId == ownerClientId;

    internal abstract void WriteValue(ByteBuffer buffer);

    /// <summary>
    /// Reads a value from the wire and applies it; false (nothing applied) when the bytes do not form one,
    /// or, with <paramref name="wholeMessage"/>, when bytes are left over after it.
    /// </summary>
    internal abstract bool ReadValue(ref WireReader reader, bool wholeMessage);

    protected void MarkDirty()
    {
        var b = Behaviour;
        if (b is null || !b.IsSpawned) return;
        b.NetworkManager?.Replicator.MarkDirty(this, NoSource);
    }
}
