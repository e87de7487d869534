using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>
/// The body of every message the networking layer sends, written and read in one place. A transport packet holds
/// one or more messages back to back (see <see cref="Framing"/>); all fixed-size integers are little-endian.
/// <code>
/// kind           dir   body
/// 1 Approved     S→C   clientId u64 | tickRate u16
/// 2 Spawn        S→C   objectId u32 | owner u64 | flags u8 (1 player object, 2 scene object, 4 destroy with scene)
///                      | source u32 (template name hash, or scene id with flag 2) | position 3×f32 | rotation 4×f32
///                      | behaviourCount u8 | per behaviour: variableCount u8 | each readable variable's value
/// 3 Despawn      S→C   objectId u32 | destroy u8 (0 or 1)
/// 4 Variable     both  objectId u32 | behaviour u8 | variable u8 | value
/// 5 Rpc          both  objectId u32 | behaviour u8 | rpcId u32 | arguments, raw, in parameter order
/// 6 Ownership    S→C   objectId u32 | owner u64
///
/// value: i32 and f32 4 bytes, bool 1 byte (0 or 1), text u16 byte count + that many UTF-8 bytes (at most 125),
///        3-vector x, y, z as f32, rotation x, y, z, w as f32; a sequenced variable's value starts with its
///        sequence number, u16.
/// behaviour: index of the networked component among its object's networked components (template order).
/// </code>
/// A peer never names its own client id: the server knows who sent a message from the connection it came on.
/// Anything that does not parse exactly (unknown kind, short or long body, a kind sent the wrong way, a
/// boolean other than 0/1, bad UTF-8, arguments of the wrong length) is malformed.
/// </summary>
internal static class Messages
{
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

    public static void WriteApproved(ByteBuffer buffer, ulong clientId, ushort tickRate)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Approved);
        buffer.WriteUInt64(clientId);
        buffer.WriteUInt16(tickRate);
        Framing.End(buffer, at);
    }

    /// <summary>A spawn with the values <paramref name="recipient"/> may read; false when it is too long to send.</summary>
    public static bool WriteSpawn(ByteBuffer buffer, NetworkObject networkObject, uint source, ulong recipient)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Spawn);
        buffer.WriteUInt32((uint)networkObject.NetworkObjectId);
        buffer.WriteUInt64(networkObject.OwnerClientId);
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

    public static void WriteDespawn(ByteBuffer buffer, ulong objectId, bool destroy)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Despawn);
        buffer.WriteUInt32((uint)objectId);
        buffer.WriteByte(destroy ? (byte)1 : (byte)0);
        Framing.End(buffer, at);
    }

    public static void WriteOwnership(ByteBuffer buffer, ulong objectId, ulong owner)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Ownership);
        buffer.WriteUInt32((uint)objectId);
        buffer.WriteUInt64(owner);
        Framing.End(buffer, at);
    }

    public static void WriteVariable(ByteBuffer buffer, NetworkObject networkObject, NetworkBehaviour behaviour, NetworkVariableBase variable)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Variable);
        buffer.WriteUInt32((uint)networkObject.NetworkObjectId);
        buffer.WriteByte(behaviour.BehaviourIndex);
        buffer.WriteByte(variable.Index);
        variable.WriteValue(buffer);
        Framing.End(buffer, at);
    }

    public static void WriteRpc(ByteBuffer buffer, ulong objectId, byte behaviourIndex, uint rpcId, ReadOnlySpan<byte> arguments)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Rpc);
        buffer.WriteUInt32((uint)objectId);
        buffer.WriteByte(behaviourIndex);
        buffer.WriteUInt32(rpcId);
        buffer.WriteBytes(arguments);
        Framing.End(buffer, at);
    }

    // ---- Reading: false when the bytes are no such message ----------------------------------------

    public static bool ReadApproved(ReadOnlySpan<byte> body, out ulong clientId, out ushort tickRate)
    {
        var reader = new WireReader(body);
        clientId = reader.ReadUInt64();
        tickRate = reader.ReadUInt16();
        return !reader.Failed && reader.AtEnd;
    }

    /// <summary>Reads up to the values, which the reader is left at.</summary>
    public static bool ReadSpawnHeader(ref WireReader reader, out SpawnHeader header)
    {
        header = new SpawnHeader(reader.ReadUInt32(), reader.ReadUInt64(), (SpawnFlags)reader.ReadByte(), reader.ReadUInt32(),
            reader.ReadVector3(), reader.ReadQuaternion());
        return !reader.Failed;
    }

    /// <summary>Reads a spawn's values into the object's variables that this peer may read; false when they do not fit it.</summary>
    public static bool ReadSpawnValues(ref WireReader reader, NetworkObject networkObject, ulong localClientId, ulong owner)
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
                if (!v.ReadValue(ref reader, wholeMessage: false)) return false;
            }
        }
        return !reader.Failed && reader.AtEnd;
    }

    public static bool ReadDespawn(ReadOnlySpan<byte> body, out uint objectId, out bool destroy)
    {
        var reader = new WireReader(body);
        objectId = reader.ReadUInt32();
        destroy = reader.ReadBool();
        return !reader.Failed && reader.AtEnd;
    }

    public static bool ReadOwnership(ReadOnlySpan<byte> body, out uint objectId, out ulong owner)
    {
        var reader = new WireReader(body);
        objectId = reader.ReadUInt32();
        owner = reader.ReadUInt64();
        return !reader.Failed && reader.AtEnd;
    }

    /// <summary>Reads up to the value, which the reader is left at.</summary>
    public static bool ReadVariableHeader(ref WireReader reader, out uint objectId, out byte behaviourIndex, out byte variableIndex)
    {
        objectId = reader.ReadUInt32();
        behaviourIndex = reader.ReadByte();
        variableIndex = reader.ReadByte();
        return !reader.Failed;
    }

    public static bool ReadRpcHeader(ReadOnlySpan<byte> body, out uint objectId, out byte behaviourIndex, out uint rpcId, out ReadOnlySpan<byte> arguments)
    {
        var reader = new WireReader(body);
        objectId = reader.ReadUInt32();
        behaviourIndex = reader.ReadByte();
        rpcId = reader.ReadUInt32();
        arguments = reader.Failed ? default : body[(body.Length - reader.Remaining)..];
        return !reader.Failed;
    }
}
