using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Zest.Relay.Protocol;

namespace Zest.Bench;

/// <summary>
/// Sealing and opening one relay datagram, beside the raw anchor: the same AES-GCM encrypt and decrypt called
/// straight on the standard library with a nonce already in place. Goal: no allocation and no key set-up per
/// datagram, so the relay's sealing costs what the cipher costs.
/// </summary>
[MemoryDiagnoser]
public class RelayCipherBenchmarks
{
    private RelayCipher _sender = null!;
    private RelayCipher _receiver = null!;
    private AesGcm _raw = null!;
    private byte[] _datagram = [];
    private byte[] _nonce = [];
    private byte[] _tag = [];

    /// <summary>A small message, and a datagram near LiteNetLib's largest.</summary>
    [Params(64, 1200)]
    public int Payload { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var id = RandomNumberGenerator.GetBytes(RelayProtocol.AllocationIdLength);
        _sender = new RelayCipher(key, id);
        _receiver = new RelayCipher(key, id);
        _raw = new AesGcm(key, RelayProtocol.TagLength);
        _datagram = new byte[RelayProtocol.SealedOverhead + Payload];
        RelayProtocol.WriteDataHeader(_datagram, RelayMessageKind.SealedData, 1, 0);
        _nonce = RandomNumberGenerator.GetBytes(RelayProtocol.NonceLength);
        _tag = new byte[RelayProtocol.TagLength];
    }

    [Benchmark(Baseline = true, Description = "raw: AES-GCM encrypt and decrypt")]
    public bool RawEncryptDecrypt()
    {
        var body = _datagram.AsSpan(RelayProtocol.DataHeaderLength + RelayProtocol.NonceLength, Payload);
        var header = _datagram.AsSpan(0, RelayProtocol.DataHeaderLength);
        _raw.Encrypt(_nonce, body, body, _tag, header);
        _raw.Decrypt(_nonce, body, _tag, body, header);
        return true;
    }

    [Benchmark(Description = "relay: seal and open")]
    public bool SealAndOpen()
    {
        _sender.Seal(_datagram);
        return _receiver.TryOpen(_datagram);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sender.Dispose();
        _receiver.Dispose();
        _raw.Dispose();
    }
}
