using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>
/// The body of every message the networking layer sends, written and read in one place. A transport packet holds
/// one or more messages back to back (see <see cref="Framing"/>); all fixed-size integers are little-endian.
/// <code>
/// kind           dir   body
/// 1 Approved     S→C   clientId var | tickRate var
/// 2 Spawn        S→C   objectId var | owner var | flags u8 (1 player object, 2 scene object, 4 destroy with scene)
///                      | source u32 (template name hash, or scene id with flag 2) | position 3×f32 | rotation 4×f32
///                      | behaviourCount u8 | per behaviour: variableCount u8 | each readable variable's value
/// 3 Despawn      S→C   objectId var | destroy u8 (0 or 1)
/// 4 Variable     both  objectId var | member var | value
/// 5 Rpc          both  objectId var | behaviour u8 | rpcId u32 | arguments, raw, in parameter order
/// 6 Ownership    S→C   objectId var | owner var
/// 7 Probe        C→S   number u16 (the client's connection probe, in a tick's datagram, outside the reliable stream)
/// 8 ProbeAnswer  S→C   number u16 | held var (the probe's number, echoed in the server's next datagram, and the
///                      milliseconds it waited there for it)
/// 9 ResumeKey    S→C   key, 16 bytes: the secret this client proves itself with when it comes back after its link broke
/// 10 SyncEnd     S→C   (nothing): after the spawns of a client that came back, every object it should have was named
/// 11 Stream      both  offset u16 | bytes: a piece of the sender's reliable stream, where every other kind travels
///                      that must arrive (see Outbox)
/// 12 Poses       both  (objectId var | member var | value)+: the poses of a tick (sequenced timed poses, which
///                      say their own length), one header for them all, outside the stream
/// 13 Values      both  (objectId var | member var | value)+: the tick's other sequenced values of four bytes (an int,
///                      a float: sequence u16 and four bytes each), one header for them all, outside the stream
///
/// var: an unsigned varint, 7 bits a byte, low bits first, in its shortest form (object ids fit u32).
/// member: variable index × 8 + behaviour index when the behaviour index is below 7; otherwise variable × 8 + 7,
///        then the behaviour index as u8. One byte for the first seven components' first sixteen variables.
/// value: i32 and f32 4 bytes, bool 1 byte (0 or 1), text var byte count + that many UTF-8 bytes (at most 125),
///        3-vector x, y, z as f32, rotation x, y, z, w as f32; a sequenced variable's value starts with its
///        sequence number, u16.
/// behaviour: index of the networked component among its object's networked components (template order).
/// </code>
/// One 32-bit integer change costs 7 bytes (header, object id, member, 4 value bytes) while the object id is
/// below 128.
/// A peer never names its own client id: the server knows who sent a message from the connection it came on.
/// Anything that does not parse exactly (unknown kind, short or long body, a kind sent the wrong way, a
/// boolean other than 0/1, bad UTF-8, arguments of the wrong length) is malformed.
/// </summary>
internal static class Messages
{
    /// <summary>The behaviour index in a packed member that says the real one follows.</summary>
    private const int MemberEscape = 7;

    [Flags]
    public enum SpawnFlags : byte
    {
        None = 0,
        PlayerObject = 1,
        SceneObject = 2,
        DestroyWithScene = 4,
    }

    /// <summary>What a spawn message says before the values.</summary>
    public readonly record struct SpawnHeader(uint ObjectId, ulong Owner, SpawnFlags Flags, uint Source, System.Numerics.Vector3 Position,
        System.Numerics.Quaternion Rotation);

    // ---- Writing: each clears the buffer and leaves exactly one message in it ------------------------

    public static void WriteApproved(ByteBuffer buffer, ulong clientId, ushort tickRate, ushort clientTickRate)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Approved);
        buffer.WriteVarUInt(clientId);
        buffer.WriteVarUInt(tickRate);
        buffer.WriteVarUInt(clientTickRate);
        Framing.End(buffer, at);
    }

    /// <summary>A spawn with the values <paramref name="recipient"/> may read; false when it is too long to send.</summary>
    public static bool WriteSpawn(ByteBuffer buffer, NetworkObject networkObject, uint source, ulong recipient)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Spawn);
        buffer.WriteVarUInt((uint)networkObject.NetworkObjectId);
        buffer.WriteVarUInt(networkObject.OwnerClientId);
        var flags = SpawnFlags.None;
        if (networkObject.IsPlayerObject) flags |= SpawnFlags.PlayerObject;
        if (networkObject.IsSceneObject) flags |= SpawnFlags.SceneObject;
        if (networkObject.DestroyWithScene) flags |= SpawnFlags.DestroyWithScene;
        buffer.WriteByte((byte)flags);
        buffer.WriteUInt32(source);
        buffer.WriteVector3(networkObject.Transform.Position);
        buffer.WriteQuaternion(networkObject.Transform.Rotation);
        var behaviours = networkObject.Behaviours;
        buffer.WriteByte((byte)behaviours.Count);
        foreach (var b in behaviours)
        {
            buffer.WriteByte((byte)b.Variables.Count);
            foreach (var v in b.Variables)
            {
                if (v.CanRead(recipient, networkObject.OwnerClientId)) v.WriteValue(buffer);
            }
        }
        return Framing.End(buffer, at);
    }

    public static void WriteResumeKey(ByteBuffer buffer, ReadOnlySpan<byte> key)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.ResumeKey);
        buffer.WriteBytes(key);
        Framing.End(buffer, at);
    }

    /// <summary>A client's word that it leaves for good, so the server keeps no place for it.</summary>
    public static void WriteLeaving(ByteBuffer buffer)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Leaving);
        Framing.End(buffer, at);
    }

    public static void WriteSyncEnd(ByteBuffer buffer)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.SyncEnd);
        Framing.End(buffer, at);
    }

    public static void WriteDespawn(ByteBuffer buffer, ulong objectId, bool destroy)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Despawn);
        buffer.WriteVarUInt((uint)objectId);
        buffer.WriteByte(destroy ? (byte)1 : (byte)0);
        Framing.End(buffer, at);
    }

    public static void WriteOwnership(ByteBuffer buffer, ulong objectId, ulong owner)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Ownership);
        buffer.WriteVarUInt((uint)objectId);
        buffer.WriteVarUInt(owner);
        Framing.End(buffer, at);
    }

    public static void WriteVariable(ByteBuffer buffer, NetworkObject networkObject, NetworkBehaviour behaviour, NetworkVariableBase variable)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Variable);
        WriteVariableEntry(buffer, networkObject, behaviour, variable);
        Framing.End(buffer, at);
    }

    /// <summary>Appends one variable's object id, member and value: a Variable message's body, or an entry of Poses.</summary>
    public static void WriteVariableEntry(ByteBuffer buffer, NetworkObject networkObject, NetworkBehaviour behaviour, NetworkVariableBase variable)
    {
        buffer.WriteVarUInt((uint)networkObject.NetworkObjectId);
        var behaviourIndex = behaviour.BehaviourIndex;
        var packed = Math.Min(behaviourIndex, (byte)MemberEscape);
        buffer.WriteVarUInt((ulong)variable.Index << 3 | packed);
        if (packed == MemberEscape) buffer.WriteByte(behaviourIndex);
        variable.WriteValue(buffer);
    }

    public static void WriteRpc(ByteBuffer buffer, ulong objectId, byte behaviourIndex, uint rpcId, ReadOnlySpan<byte> arguments)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Rpc);
        buffer.WriteVarUInt((uint)objectId);
        buffer.WriteByte(behaviourIndex);
        buffer.WriteUInt32(rpcId);
        buffer.WriteBytes(arguments);
        Framing.End(buffer, at);
    }

    public static void WriteProbe(ByteBuffer buffer, MessageKind kind, ushort number)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, kind);
        buffer.WriteUInt16(number);
        Framing.End(buffer, at);
    }

    /// <summary>Appends (does not clear) the answer to probe <paramref name="number"/>, held <paramref name="heldMs"/> before it went.</summary>
    public static void WriteProbeAnswer(ByteBuffer buffer, ushort number, ulong heldMs)
    {
        var at = Framing.Begin(buffer, MessageKind.ProbeAnswer);
        buffer.WriteUInt16(number);
        buffer.WriteVarUInt(heldMs);
        Framing.End(buffer, at);
    }

    // ---- Reading: false when the bytes are no such message ----------------------------------------

    public static bool ReadProbeAnswer(ReadOnlySpan<byte> body, out ushort number, out ulong heldMs)
    {
        var reader = new WireReader(body);
        number = reader.ReadUInt16();
        heldMs = reader.ReadVarUInt(60_000);
        return !reader.Failed && reader.AtEnd;
    }

    public static bool ReadProbe(ReadOnlySpan<byte> body, out ushort number)
    {
        var reader = new WireReader(body);
        number = reader.ReadUInt16();
        return !reader.Failed && reader.AtEnd;
    }

    public static bool ReadApproved(ReadOnlySpan<byte> body, out ulong clientId, out ushort tickRate, out ushort clientTickRate)
    {
        var reader = new WireReader(body);
        clientId = reader.ReadVarUInt();
        tickRate = (ushort)reader.ReadVarUInt(ushort.MaxValue);
        clientTickRate = (ushort)reader.ReadVarUInt(ushort.MaxValue);
        return !reader.Failed && reader.AtEnd;
    }

    public static bool ReadResumeKey(ReadOnlySpan<byte> body, out byte[] key)
    {
        key = body.Length == ResumeTicket.KeyLength ? body.ToArray() : [];
        return key.Length == ResumeTicket.KeyLength;
    }

    /// <summary>Reads up to the values, which the reader is left at.</summary>
    public static bool ReadSpawnHeader(ref WireReader reader, out SpawnHeader header)
    {
        header = new SpawnHeader(reader.ReadVarUInt32(), reader.ReadVarUInt(), (SpawnFlags)reader.ReadByte(), reader.ReadUInt32(),
            reader.ReadVector3(), reader.ReadQuaternion());
        return !reader.Failed;
    }

    /// <summary>
    /// Reads a spawn's values into the object's variables that this peer may read; false when they do not fit it.
    /// With <paramref name="keepOwnValues"/> (a client that came back, on an object it owns) the values this peer
    /// writes itself are read past: its own are newer than the server's.
    /// </summary>
    public static bool ReadSpawnValues(ref WireReader reader, NetworkObject networkObject, ulong localClientId, ulong owner,
        bool keepOwnValues = false)
    {
        var behaviours = networkObject.Behaviours;
        if (reader.ReadByte() != behaviours.Count || reader.Failed) return false;
        foreach (var b in behaviours)
        {
            var variables = b.Variables;
            if (reader.ReadByte() != variables.Count || reader.Failed) return false;
            foreach (var v in variables)
            {
                if (!v.CanRead(localClientId, owner)) continue;
                var skip = keepOwnValues && v.WritePermission == NetworkVariableWritePermission.Owner;
                if (!(skip ? v.SkipValue(ref reader) : v.ReadValue(ref reader, wholeMessage: false))) return false;
            }
        }
        return !reader.Failed && reader.AtEnd;
    }

    public static bool ReadDespawn(ReadOnlySpan<byte> body, out uint objectId, out bool destroy)
    {
        var reader = new WireReader(body);
        objectId = reader.ReadVarUInt32();
        destroy = reader.ReadBool();
        return !reader.Failed && reader.AtEnd;
    }

    public static bool ReadOwnership(ReadOnlySpan<byte> body, out uint objectId, out ulong owner)
    {
        var reader = new WireReader(body);
        objectId = reader.ReadVarUInt32();
        owner = reader.ReadVarUInt();
        return !reader.Failed && reader.AtEnd;
    }

    /// <summary>Reads up to the value, which the reader is left at.</summary>
    public static bool ReadVariableHeader(ref WireReader reader, out uint objectId, out byte behaviourIndex, out byte variableIndex)
    {
        objectId = reader.ReadVarUInt32();
        var member = reader.ReadVarUInt((byte.MaxValue << 3) | MemberEscape);
        variableIndex = (byte)(member >> 3);
        behaviourIndex = (byte)(member & MemberEscape);
        if (behaviourIndex == MemberEscape)
        {
            behaviourIndex = reader.ReadByte();
            // The escape is only for indexes that do not fit beside the variable's.
            if (behaviourIndex < MemberEscape) reader.Fail();
        }
        return !reader.Failed;
    }

    public static bool ReadRpcHeader(ReadOnlySpan<byte> body, out uint objectId, out byte behaviourIndex, out uint rpcId, out ReadOnlySpan<byte> arguments)
    {
        var reader = new WireReader(body);
        objectId = reader.ReadVarUInt32();
        behaviourIndex = reader.ReadByte();
        rpcId = reader.ReadUInt32();
        arguments = reader.Failed ? default : body[(body.Length - reader.Remaining)..];
        return !reader.Failed;
    }
}
