using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Game.Content;
using Zest.Game.World;
using Zest.Net;

namespace Zest.Bench.Game;

/// <summary>
/// A host with 16 players over the in-memory transport on the match level with 20 loose crates (the level's five and
/// fifteen more around the plaza), every crate a networked body the host simulates. Measured: one host frame of
/// 1/60 s. <c>PropsMoving</c>: every crate is kept in the air by a blast from the plaza's middle every 1.5 s, so the
/// host steps 20 flying bodies and sends their poses to 15 clients each frame; the anchor is the same match with the
/// crates at rest. Goal: ≤ 1 ms per host frame with everything in motion. The run also counts the bytes the host
/// sends one client about the crates, per second of match time: the goal is at most 2 kB/s while they move, and
/// nothing at rest.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 1, iterationCount: 60, warmupCount: 15)]
public class SharedPropsBenchmarks
{
    private const float FrameSeconds = BenchMatch.FrameSeconds;
    private const int Players = 16;
    private const int ExtraCrates = 15;
    private const int FramesBetweenBlasts = 90;

    private BenchMatch _match = null!;
    private HashSet<uint> _crateIds = new();
    private InMemoryTransport _firstClient = null!;
    private long _crateBytes;
    private long _crateMessages;
    private int _frames;

    [Params(true, false)]
    public bool PropsMoving { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _match = new BenchMatch(Players, BuildCrateYard);
        var crates = Crates(_match.Host);
        if (crates.Count != 20) throw new InvalidOperationException($"{crates.Count} crates, not 20");
        _crateIds = crates.Select(c => (uint)c.GetComponent<NetworkObject>()!.NetworkObjectId).ToHashSet();
        _firstClient = (InMemoryTransport)_match.Clients[0].Services.Get<NetworkManager>()!.Transport!;
        // Settle what the level's start left moving before counting.
        for (var i = 0; i < 180; i++) Frame();
        _match.Network.PacketSent += packet =>
        {
            if (packet.To == _firstClient) _crateBytes += CrateBytes(packet.Payload);
        };
        if (PropsMoving) OneBlastUntilRest();
        _crateBytes = 0;
        _crateMessages = 0;
        _frames = 0;
    }

    /// <summary>Outside the measured frames: one blast, and the bytes to one client until every crate sleeps again.</summary>
    private void OneBlastUntilRest()
    {
        _crateBytes = 0;
        _crateMessages = 0;
        Blast();
        var frames = 0;
        do
        {
            Frame();
            frames++;
        }
        while (frames < 60 * 30 && Crates(_match.Host).Any(c => !c.IsSleeping));
        // The last poses go out a tick or two after the bodies stop.
        for (var i = 0; i < 10; i++) Frame();
        var seconds = frames * FrameSeconds;
        Console.WriteLine($"// one blast: the crates moved for {seconds:0.00} s; bytes about them to one client: {_crateBytes} in {_crateMessages} poses = {_crateBytes / seconds:0} B/s while they moved");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var seconds = _frames * FrameSeconds;
        var moving = Crates(_match.Host).Count(c => !c.IsSleeping);
        Console.WriteLine($"// crates awake at the end: {moving} of 20; bytes about the crates to one client: {_crateBytes} in {_crateMessages} poses in {seconds:0.0} s = {_crateBytes / seconds:0} B/s");
        if (PropsMoving && moving == 0) throw new InvalidOperationException("no crate was moving");
        _match.Dispose();
    }

    /// <summary>The clients run their frame before the host's measured frame; a blast is set off on the host's side.</summary>
    [IterationSetup]
    public void ClientsPlayAFrame()
    {
        _match.ClientsFrame();
        if (PropsMoving && _frames % FramesBetweenBlasts == 0) Blast();
        _frames++;
    }

    [Benchmark]
    public void HostFrame() => _match.HostFrame();

    private void Frame() => _match.Frame();

    /// <summary>What a grenade in the plaza's middle does to the crates: an upward, outward push on the host's bodies.</summary>
    private void Blast()
    {
        foreach (var crate in Crates(_match.Host))
        {
            var centre = crate.Transform.Position * new Vector3(0.8f, 0f, 0.8f) - new Vector3(0f, 1f, 0f);
            crate.AddExplosionForce(1750f, centre, 25f, 3f, ForceMode.Force);
        }
    }

    private long CrateBytes(byte[] packet)
    {
        long bytes = 0;
        var at = 0;
        while (at < packet.Length)
        {
            var start = at;
            var header = ReadVar(packet, ref at);
            var kind = header & 15;
            var length = (int)(header >> 4);
            var body = at;
            at += length;
            // Variable messages (kind 4) start with the object's id.
            if (kind != 4 || !_crateIds.Contains((uint)ReadVar(packet, ref body))) continue;
            bytes += at - start;
            _crateMessages++;
        }
        return bytes;
    }

    private static ulong ReadVar(byte[] packet, ref int at)
    {
        ulong value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = packet[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
    }

    private static List<Rigidbody> Crates(Zest.Engine.Engine engine) =>
        engine.FindObjectsOfType<ServerSimulatedBody>().Where(s => s.GetComponent<BugattiMove>() is null).Select(s => s.GetComponent<Rigidbody>()!).ToList();

    /// <summary>The match level with fifteen more loose crates in a ring round the plaza.</summary>
    private static void BuildCrateYard(Scene scene)
    {
        var level = Level.Build(scene);
        for (var i = 0; i < ExtraCrates; i++)
        {
            var angle = i * MathF.Tau / ExtraCrates;
            var crate = level.CreateChild("YardCrate" + i);
            crate.Transform.Position = new Vector3(MathF.Sin(angle) * 10f, 0.45f, MathF.Cos(angle) * 10f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.9f, 0.9f);
            ShootingRange.MakeLooseProp(crate, ShootingRange.CrateMass);
        }
    }
}
