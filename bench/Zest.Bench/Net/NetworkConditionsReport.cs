using System.Globalization;
using System.Numerics;
using Zest.Engine;
using Zest.Game.Content;
using Zest.Game.Weapons;
using Zest.Net;
using Zest.Net.Smoothness;

namespace Zest.Bench.Net;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zest.Bench -- network [SECONDS]</c>: the frame-by-frame figures of a remote
/// walker under each network profile, for the transform synchroniser by send time beside the eased one it replaced
/// (<see cref="EasedTransform"/>), the delay of a shot to the other peer, and the bytes a 16-player match sends per
/// client. Everything runs on the in-memory network, so the figures do not depend on how busy the machine is.
/// </summary>
public static class NetworkConditionsReport
{
    /// <summary>What a datagram costs beyond its payload: IPv4 + UDP (28), the transport's header (4), the sealed relay's (33).</summary>
    public const int WireOverhead = 28 + 4 + Zest.Relay.Protocol.RelayProtocol.SealedOverhead;

    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 60;
        var o = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(o, $"Remote walker at {RemoteWalkTrial<WalkerTransform>.Speed} u/s, {seconds} s a run, 60 fps, walker → host → watcher"));
        Console.WriteLine();
        Console.WriteLine("| profile | synchroniser | error p50 | error p95 | error max | frames jumping > 0.5 m | worst step beyond speed | delay (median lag) | behind newest p95 | error p95 at shown time | longest silence | shot p50 | shot p99 | shots once, in order |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var profile in NetworkProfile.All)
        {
            Row(profile, "eased (before)", Walk<EasedTransform>(profile, seconds));
            Row(profile, "by send time (after)", Walk<WalkerTransform>(profile, seconds));
        }
        Console.WriteLine();
        Console.WriteLine("16-player match, the game's player template, everyone moving and firing, 20 s on lan:");
        Console.WriteLine();
        var (down, up, packetsDown, packetsUp) = Bandwidth(20);
        Console.WriteLine("| per client | payload | packets/s | with headers (IPv4+UDP, transport, sealed relay) |");
        Console.WriteLine("|---|---:|---:|---:|");
        Console.WriteLine(string.Create(o, $"| down (host → client) | {down / 1000:0.00} kB/s | {packetsDown:0.0} | {(down + packetsDown * WireOverhead) / 1000:0.00} kB/s |"));
        Console.WriteLine(string.Create(o, $"| up (client → host) | {up / 1000:0.00} kB/s | {packetsUp:0.0} | {(up + packetsUp * WireOverhead) / 1000:0.00} kB/s |"));
        return 0;
    }

    private static WalkFigures Walk<T>(NetworkProfile profile, double seconds) where T : Component, new()
    {
        using var trial = new RemoteWalkTrial<T>(profile);
        return trial.Run(seconds);
    }

    private static void Row(NetworkProfile profile, string name, WalkFigures f)
    {
        string Ms(double v) => double.IsNaN(v) ? "—" : string.Create(CultureInfo.InvariantCulture, $"{v * 1000:0} ms");
        string M(double v) => double.IsNaN(v) ? "—" : string.Create(CultureInfo.InvariantCulture, $"{v:0.000} m");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {profile.Name} | {name} | {M(f.ErrorP50)} | {M(f.ErrorP95)} | {M(f.ErrorMax)} | {f.JumpsOverHalfMetre} | {M(f.WorstStepBeyondSpeed)} | {Ms(f.DelaySeconds)} | {Ms(f.BehindNewestP95)} | {M(f.ShownErrorP95)} | {Ms(f.LongestSilence)} | {Ms(f.ShotDelayP50)} | {Ms(f.ShotDelayP99)} | {(f.ShotsInOrderOnce ? "yes" : "no")} ({f.Shots}) |"));
    }

    private static readonly Dictionary<string, long> DownByKind = new();

    /// <summary>Adds each message's bytes to its kind (remote calls by id, variables by member).</summary>
    private static void Tally(byte[] packet, Dictionary<string, long> into)
    {
        var at = 0;
        while (at < packet.Length)
        {
            var start = at;
            ulong header = 0;
            for (var shift = 0; at < packet.Length; shift += 7)
            {
                var b = packet[at++];
                header |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80) break;
            }
            var kind = (int)(header & 15);
            var body = (int)(header >> 4);
            var name = kind switch { 2 => "spawn", 4 => "variable", 5 => "call", _ => $"kind {kind}" };
            if (kind is 4 or 5 && body > 2)
            {
                var o = at;
                while (o < packet.Length && packet[o] >= 0x80) o++;
                o++;
                name += kind == 5 && o + 5 <= packet.Length ? $" {BitConverter.ToUInt32(packet, o + 1)}" : $" member {packet[Math.Min(o, packet.Length - 1)]} ({body} B)";
            }
            at += body;
            into[name] = into.GetValueOrDefault(name) + at - start;
        }
    }

    /// <summary>Bytes per second per client (payload, mean over the 15 clients) and packets per second, down and up.</summary>
    public static (double Down, double Up, double PacketsDown, double PacketsUp) Bandwidth(double seconds)
    {
        const float frame = 1f / 60f;
        var network = new InMemoryNetwork(3);
        var engines = new List<Zest.Engine.Engine>();
        Zest.Engine.Engine Peer(out NetworkManager manager)
        {
            var engine = new Zest.Engine.Engine(new EngineOptions { Seed = engines.Count + 1, LogSinks = [new CapturingLogSink()] });
            NetworkManager made = null!;
            engine.Scenes.Register(0, "Match", scene =>
            {
                Level.Build(scene);
                var o = scene.CreateObject("NetworkManager");
                made = o.AddComponent<NetworkManager>();
                made.Transport = o.AddComponent<InMemoryTransport>();
                ((InMemoryTransport)made.Transport).Network = network;
                made.TickRate = MatchScene.MatchTickRate;
                made.PlayerTemplate = PlayerTemplate.Create();
                made.NetworkTemplates.AddRange([GrenadeTemplate.Create(), CarTemplate.Create()]);
            });
            engine.Scenes.Load(0);
            engine.Tick(frame);
            engines.Add(engine);
            manager = made;
            return engine;
        }
        void Frame()
        {
            network.Advance(frame);
            foreach (var e in engines) e.Tick(frame);
        }

        var host = Peer(out var hostManager);
        hostManager.StartHost();
        var hostTransport = hostManager.Transport!;
        for (var i = 1; i < 16; i++)
        {
            Peer(out var m);
            m.StartClient();
            Frame();
        }
        for (var i = 0; i < 120; i++) Frame();
        if (hostManager.ConnectedClients.Count != 16) throw new InvalidOperationException("not every client connected");
        foreach (var engine in engines)
        {
            var player = engine.Services.Get<NetworkManager>()!.LocalPlayerObject!.GameObject;
            var gun = player.GetComponentInChildren<AutomaticGunScriptVrel>()!;
            engine.Run(() =>
            {
                player.GetComponent<Zest.Game.Player.PlayerNetwork>()!.canv!.openGunui();
                gun.ammo = gun.currentAmmo = int.MaxValue / 2;
                gun.pressingShoot = true;
            });
        }
        for (var i = 0; i < 60; i++) Frame();

        long down = 0, up = 0, packetsDown = 0, packetsUp = 0;
        network.PacketSent += p =>
        {
            if (p.From == hostTransport) { down += p.Payload.Length; packetsDown++; Tally(p.Payload, DownByKind); }
            else if (p.To == hostTransport) { up += p.Payload.Length; packetsUp++; }
        };
        var frames = (int)(seconds / frame);
        for (var f = 0; f < frames; f++)
        {
            // Each player walks its own circle at 4 u/s and turns as it goes.
            var t = f * frame;
            for (var i = 0; i < engines.Count; i++)
            {
                var player = engines[i].Services.Get<NetworkManager>()!.LocalPlayerObject!.Transform;
                var angle = t * 0.8f + i;
                player.SetPositionAndRotation(new Vector3(i * 3f + 5f * MathF.Cos(angle), 1f, 5f * MathF.Sin(angle)),
                    Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), -angle));
            }
            Frame();
        }
        foreach (var e in engines) e.Dispose();
        var clients = 15.0;
        foreach (var (kind, bytes) in DownByKind.OrderByDescending(k => k.Value))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// down, {kind}: {bytes / seconds / clients / 1000:0.00} kB/s per client"));
        return (down / seconds / clients, up / seconds / clients, packetsDown / seconds / clients, packetsUp / seconds / clients);
    }
}
