/*
 * Gives tests a second, hand-written encoding of integers, floats, vectors and quaternions as
 * little-endian bytes, and filters parsed wire messages down to remote calls, so that sent
 * arguments can be compared byte for byte.
 */
using System.Buffers.Binary;
using System.Numerics;
using Zest.Net.Messaging;

namespace Zest.Net.Tests;

/// <summary>Builds expected argument bytes by hand and finds remote-call messages in captured packets.</summary>
public static class WireBytes
{
    public static byte[] Int(int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        return b;
    }

    public static byte[] Floats(params float[] values)
    {
        var b = new byte[values.Length * 4];
        // Each value takes four bytes, so value i starts at 4 * i: three floats start at 0, 4 and
        // 8.
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }

    public static byte[] Of(Vector3 v) => Floats(v.X, v.Y, v.Z);

    public static byte[] Of(Quaternion q) => Floats(q.X, q.Y, q.Z, q.W);

    public readonly record struct RpcMessage(uint ObjectId, byte Behaviour, uint RpcId, byte[] Arguments);

    public static List<RpcMessage> Rpcs(IEnumerable<WireView.Message> messages)
    {
        var found = new List<RpcMessage>();
        foreach (var message in messages)
        {
            if (message.Kind != (byte)MessageKind.Rpc) continue;
            // A message of this kind with an unreadable header fails the test here instead of
            // being skipped.
            Assert.True(Messages.ReadRpcHeader(message.Body, out var objectId, out var behaviour, out var rpcId, out var arguments));
            found.Add(new RpcMessage(objectId, behaviour, rpcId, arguments.ToArray()));
        }
        return found;
    }
}
