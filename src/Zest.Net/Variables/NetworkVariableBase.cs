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

    /// <summary>
    /// State that a newer value makes worthless (a pose): changes travel unreliable-sequenced, each with a sequence
    /// number, and a copy drops a value older than the one it has. Once the value rests, its last change is sent
    /// once more reliably, so every copy ends on it however many packets were lost. Every peer must agree.
    /// </summary>
    public bool IsSequenced { get; init; }

    /// <summary>
    /// Seconds a sequenced value must rest before its last change goes once more reliably (0: the next tick). A value
    /// that changes every few ticks (a count of shots while firing) would otherwise go reliably between its changes.
    /// </summary>
    public double SettleAfterSeconds { get; init; }

    /// <summary>The behaviour that holds this variable, once it is networked.</summary>
    public NetworkBehaviour? Behaviour { get; private set; }

    /// <summary>Position of this variable among its behaviour's variables (its wire index).</summary>
    internal byte Index { get; private set; }

    internal bool IsDirty { get; set; }

    /// <summary>A sequenced change pending: once it has gone, a tick without another sends it once more reliably.</summary>
    internal bool Settles { get; set; } = true;

    /// <summary>Sequence number of the value this copy holds (sequenced variables only).</summary>
    internal ushort Sequence { get; set; }

    /// <summary>False until this copy wrote or received a value with a sequence number.</summary>
    internal bool HasSequence { get; set; }

    /// <summary>The last value read was older than the one held, and was dropped.</summary>
    internal bool LastReadWasStale { get; set; }

    /// <summary>The last value read was the one held, again (its resting value, sent once more reliably).</summary>
    internal bool LastReadWasRepeat { get; set; }

    /// <summary>This peer has just become the writer: step past anything the previous writer may still have in flight.</summary>
    internal void TakeOverSequence()
    {
        if (!IsSequenced) return;
        Sequence = unchecked((ushort)(Sequence + SequenceTakeOverStep));
        HasSequence = true;
    }

    /// <summary>How far a new writer's numbers jump ahead of the last it saw; far more than travel at once.</summary>
    internal const ushort SequenceTakeOverStep = 1024;

    /// <summary>True when <paramref name="candidate"/> is later than <paramref name="current"/>, over the 16-bit wrap.</summary>
    internal static bool IsLater(ushort candidate, ushort current) => (short)(candidate - current) > 0;

    /// <summary>The client a pending change came from, which does not get it back.</summary>
    internal ulong DirtySource { get; set; } = NoSource;

    /// <summary>
    /// Least seconds between two sends of this value; 0 sends it at every network tick it changed. A change that comes
    /// sooner waits, still pending, for its turn, so only the newest value goes and the last one is never lost.
    /// </summary>
    public double MinSendInterval { get; set; }

    /// <summary>Real time of the last send, for <see cref="MinSendInterval"/>.</summary>
    internal double LastSentAt { get; set; } = double.NegativeInfinity;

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

    /// <summary>A sequenced value of four bytes (an int, a float): one a tick's small values carry.</summary>
    internal abstract bool IsSmallSequenced { get; }

    /// <summary>
    /// Reads a value from the wire and applies it; false (nothing applied) when the bytes do not form one,
    /// or, with <paramref name="wholeMessage"/>, when bytes are left over after it.
    /// </summary>
    internal abstract bool ReadValue(ref WireReader reader, bool wholeMessage);

    /// <summary>Reads past a value without applying it; false when the bytes do not form one.</summary>
    internal abstract bool SkipValue(ref WireReader reader);

    protected void MarkDirty()
    {
        var b = Behaviour;
        if (b is null || !b.IsSpawned) return;
        b.NetworkManager?.Replicator.MarkDirty(this, NoSource);
    }
}
