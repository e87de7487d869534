using System.Buffers.Binary;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zest.Net;
using Zest.Net.Messaging;
using Zest.Net.Wire;

namespace Zest.Bench.Net;

/// <summary>
/// Encode and decode of one remote call carrying a position and a rotation, through the layer's own code:
/// arguments to bytes, the message header, then framing, header parsing, the table lookup and argument decoding
/// into the handler. Goal: at most 200 ns and no allocation. The anchor, <see cref="RawBinaryPrimitives"/>, writes the
/// same seven floats with <see cref="BinaryPrimitives"/> into a buffer and reads them back.
/// </summary>
[MemoryDiagnoser]
public class RpcCodecBenchmarks
{
    private const uint ThrowId = 1047810850;
    private readonly ByteBuffer _buffer = new(128);
    private readonly Thrower _thrower = new();
    private readonly Dictionary<uint, RpcTable> _objects = new();
    private Vector3 _position = new(1.5f, 2f, -3f);
    private Quaternion _rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
    private Vector3 _received;

    [GlobalSetup]
    public void Setup()
    {
        _thrower.Received = (p, r) => _received = p + new Vector3(r.X, r.Y, r.Z);
        _objects[42] = _thrower.Rpcs;
    }

    private readonly byte[] _raw = new byte[28];

    [Benchmark(Baseline = true)]
    public Vector3 RawBinaryPrimitives()
    {
        Span<byte> b = _raw;
        BinaryPrimitives.WriteSingleLittleEndian(b, _position.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], _position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[8..], _position.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b[12..], _rotation.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[16..], _rotation.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[20..], _rotation.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b[24..], _rotation.W);
        ReadOnlySpan<byte> r = _raw;
        var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(r), BinaryPrimitives.ReadSingleLittleEndian(r[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(r[8..]));
        var q = new Quaternion(BinaryPrimitives.ReadSingleLittleEndian(r[12..]), BinaryPrimitives.ReadSingleLittleEndian(r[16..]),
            BinaryPrimitives.ReadSingleLittleEndian(r[20..]), BinaryPrimitives.ReadSingleLittleEndian(r[24..]));
        _received = p + new Vector3(q.X, q.Y, q.Z);
        return _received;
    }

    [Benchmark]
    public Vector3 EncodeAndDecodePositionAndRotation()
    {
        Span<byte> args = stackalloc byte[28];
        RpcArg<Vector3>.Write(args, _position);
        RpcArg<Quaternion>.Write(args[12..], _rotation);
        Messages.WriteRpc(_buffer, 42, 0, ThrowId, args);

        ReadOnlySpan<byte> packet = _buffer.Span;
        if (!Framing.TryNext(ref packet, out var kind, out var body, out _) || kind != MessageKind.Rpc) throw new InvalidOperationException();
        if (!Messages.ReadRpcHeader(body, out var objectId, out _, out var rpcId, out var arguments)) throw new InvalidOperationException();
        if (!_objects.TryGetValue(objectId, out var table) || !table.TryGet(rpcId, out var entry) || arguments.Length != entry.ArgumentBytes)
            throw new InvalidOperationException();
        entry.Invoke(arguments);
        return _received;
    }
}

/// <summary>A component whose table holds the one call measured.</summary>
internal sealed class Thrower : NetworkBehaviour
{
    public Action<Vector3, Quaternion> Received { get; set; } = (_, _) => { };

    protected override void RegisterRpcs(RpcTable rpcs) =>
        rpcs.Server<Vector3, Quaternion>(1047810850, (p, r) => Received(p, r), RpcAccess.AnyPeer);
}
