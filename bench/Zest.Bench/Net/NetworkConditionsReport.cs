/*
 * Prints two Markdown tables to the console: how a remote walker looks under each network profile,
 * and what a full match costs in bandwidth. Run drives both: it gives each profile one Walk per
 * synchroniser and hands the figures to Row, then calls Bandwidth for two profiles and adds header
 * and keep-alive costs to the payload it returns. Bandwidth plays a whole match in one process,
 * stepping the network and the engines by hand, and counts packets through an event. Tally and
 * TallyMessages split those packets by message kind into two static dictionaries, which Bandwidth
 * clears at its start and prints at its end.
 */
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
    /// <summary>
    /// What a datagram costs beyond its payload: IPv4 + UDP (28), the transport's header for an unreliable datagram (1),
    /// the sealed relay's (33). Everything the networking layer sends goes unreliable; its own acknowledgement is payload.
    /// </summary>
    public const int WireOverhead = 28 + 1 + Zest.Relay.Protocol.RelayProtocol.SealedOverhead;

    /// <summary>
    /// The transport's keep-alive, which the in-memory network does not carry: each end pings every 5 s and the other
    /// answers, so each direction carries a ping (3 bytes) and an answer (11 bytes) every 5 s, headers on top.
    /// </summary>
    public static double KeepAliveBytesPerSecond => (3 + 11 + 2 * WireOverhead) * 1000.0 / UdpTransport.KeepAliveIntervalMilliseconds;

    /// <summary>
    /// The first argument is the command word, so the duration is read from the second; a missing
    /// or unparsable one gives 60 seconds. It applies to the walks only, as the bandwidth runs are
    /// fixed at 20 seconds.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 60;
        var o = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(o, $"Remote walker at {RemoteWalkTrial<WalkerTransform>.Speed} u/s, {seconds} s a run, 60 fps, walker → host → watcher"));
        Console.WriteLine();
        Console.WriteLine("| profile | synchroniser | error p50 | error p95 | error max | frames jumping > 0.5 m | worst step beyond speed | delay (median lag) | behind newest p95 | error p95 at shown time | longest silence | shot → host p50 / p99 | host → watcher p50 / p99 | shot → host → watcher p50 / p99 | shots once, in order |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var profile in NetworkProfile.All)
        {
            Row(profile, "eased (before)", Walk<EasedTransform>(profile, seconds));
            Row(profile, "by send time (after)", Walk<WalkerTransform>(profile, seconds));
        }
        Console.WriteLine();
        Console.WriteLine(string.Create(o, $"16-player match, the game's player template, everyone moving and firing, 20 s; headers: {WireOverhead} B a datagram (IPv4+UDP 28, transport 1, sealed relay 33); keep-alive {KeepAliveBytesPerSecond:0} B/s a direction:"));
        Console.WriteLine();
        Console.WriteLine("| profile | per client | payload | datagrams/s | with headers and keep-alive |");
        Console.WriteLine("|---|---|---:|---:|---:|");
        foreach (var profile in new[] { NetworkProfile.Lan, NetworkProfile.Phone })
        {
            var (down, up, packetsDown, packetsUp) = Bandwidth(20, profile);
            // The payload rate leaves out headers, so the last column adds WireOverhead for each
            // datagram and the keep-alive rate. With 62 bytes of overhead and a ping every 5 s,
            // 10,000 B/s in 30 datagrams/s becomes 10,000 + 1,860 + 27.6, printed as 11.89 kB/s.
            Console.WriteLine(string.Create(o, $"| {profile.Name} | down (host → client) | {down / 1000:0.00} kB/s | {packetsDown:0.0} | {(down + packetsDown * WireOverhead + KeepAliveBytesPerSecond) / 1000:0.00} kB/s |"));
            Console.WriteLine(string.Create(o, $"| {profile.Name} | up (client → host) | {up / 1000:0.00} kB/s | {packetsUp:0.0} | {(up + packetsUp * WireOverhead + KeepAliveBytesPerSecond) / 1000:0.00} kB/s |"));
        }
        return 0;
    }

    private static WalkFigures Walk<T>(NetworkProfile profile, double seconds) where T : Component, new()
    {
        // A new trial for each call keeps the two synchronisers from sharing any trial object; the
        // figures are returned before it is disposed.
        using var trial = new RemoteWalkTrial<T>(profile);
        return trial.Run(seconds);
    }

    private static void Row(NetworkProfile profile, string name, WalkFigures f)
    {
        // The figures come in seconds, so 0.05 prints as "50 ms". NaN marks a figure with no value
        // and prints as a dash.
        string Ms(double v) => double.IsNaN(v) ? "—" : string.Create(CultureInfo.InvariantCulture, $"{v * 1000:0} ms");
        string M(double v) => double.IsNaN(v) ? "—" : string.Create(CultureInfo.InvariantCulture, $"{v:0.000} m");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {profile.Name} | {name} | {M(f.ErrorP50)} | {M(f.ErrorP95)} | {M(f.ErrorMax)} | {f.JumpsOverHalfMetre} | {M(f.WorstStepBeyondSpeed)} | {Ms(f.DelaySeconds)} | {Ms(f.BehindNewestP95)} | {M(f.ShownErrorP95)} | {Ms(f.LongestSilence)} | {Ms(f.ShotToHostP50)} / {Ms(f.ShotToHostP99)} | {Ms(f.RelayLegP50)} / {Ms(f.RelayLegP99)} | {Ms(f.ShotDelayP50)} / {Ms(f.ShotDelayP99)} | {(f.ShotsInOrderOnce ? "yes" : "no")} ({f.Shots}) |"));
    }

    /// <summary>
    /// Shared by every Bandwidth call and filled from its packet handler, so two calls must not
    /// overlap.
    /// </summary>
    private static readonly Dictionary<string, long> DownByKind = new();
    private static readonly Dictionary<string, long> UpByKind = new();

    /// <summary>
    /// Adds each message's bytes to its kind (remote calls by id, variables by member), those inside reliable stream
    /// chunks too (copies included), and the datagram's acknowledgement and chunk headers to "link".
    /// </summary>
    private static void Tally(byte[] packet, Dictionary<string, long> into)
    {
        // The first two bytes of a datagram belong to no message: they count as "link", and
        // parsing starts right after them.
        into["link"] = into.GetValueOrDefault("link") + 2;
        TallyMessages(packet, 2, packet.Length, into, inStream: false);
    }

    /// <summary>
    /// Walks the messages in packet[at..end), each a variable-length header followed by its body.
    /// It calls itself for the contents of a stream chunk, with inStream set so that the nesting
    /// stops at one level.
    /// </summary>
    private static void TallyMessages(byte[] packet, int at, int end, Dictionary<string, long> into, bool inStream)
    {
        while (at < end)
        {
            var start = at;
            ulong header = 0;
            // Seven bits a byte, lowest first, with the high bit meaning that more follow. The
            // bytes 0x95 0x01 give 21 + 128 = 149: the low four bits are kind 5, the rest a body
            // of 9 bytes.
            for (var shift = 0; at < end; shift += 7)
            {
                var b = packet[at++];
                header |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80) break;
            }
            var kind = (int)(header & 15);
            var body = (int)(header >> 4);
            if (kind == 11 && !inStream)
            {
                // Only the chunk's message header and the first two bytes of its body go to
                // "link". The messages behind them are counted by the nested call, so adding the
                // whole body here would count them twice.
                into["link"] = into.GetValueOrDefault("link") + at - start + 2;
                TallyMessages(packet, at + 2, Math.Min(end, at + body), into, inStream: true);
                at += body;
                continue;
            }
            var name = kind switch { 2 => "spawn", 4 => "variable", 5 => "call", 12 => "poses (one header for a tick's)", 13 => "small values (one header for a tick's)", _ => $"kind {kind}" };
            if (kind is 4 or 5 && body > 2)
            {
                // Skips the variable-length object id at the front of the body: o passes its
                // continuation bytes, then its last byte.
                var o = at;
                while (o < end && packet[o] >= 0x80) o++;
                o++;
                // For a call, o is now at a single byte that precedes the four-byte call id, hence
                // o + 1. For a variable, o is at the member number, and the index is capped to
                // stay inside the message. The body size is part of a variable's name, so one
                // member sent in two sizes gets two entries.
                name += kind == 5 && o + 5 <= end ? $" {BitConverter.ToUInt32(packet, o + 1)}" : $" member {packet[Math.Min(o, end - 1)]} ({body} B)";
            }
            if (inStream) name += " (reliable)";
            at += body;
            // at has already moved past the body, so at - start is header plus body: 2 + 9 = 11
            // bytes for the example above.
            into[name] = into.GetValueOrDefault(name) + at - start;
        }
    }

    /// <summary>Bytes per second per client (payload, mean over the 15 clients) and packets per second, down and up.</summary>
    public static (double Down, double Up, double PacketsDown, double PacketsUp) Bandwidth(double seconds, NetworkProfile profile)
    {
        const float frame = 1f / 60f;
        var network = new InMemoryNetwork(3);
        network.Apply(profile);
        // Without this, the second profile's breakdown would still contain the first one's bytes.
        DownByKind.Clear();
        UpByKind.Clear();
        var engines = new List<Zest.Engine.Engine>();
        // Builds one peer with its own engine and scene on the shared network. The scene callback
        // assigns made, so the manager can be handed out only after the load and the first tick.
        // The engine joins the list that Frame ticks and the end of the method disposes.
        Zest.Engine.Engine Peer(out NetworkManager manager)
        {
            // The seed follows the order of creation: 1 for the host, 2 to 16 for the clients.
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
                made.ClientTickRate = MatchScene.MatchClientTickRate;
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
            // The shared network moves on before the engines tick, and the host, made first, ticks
            // first.
            network.Advance(frame);
            foreach (var e in engines) e.Tick(frame);
        }

        var host = Peer(out var hostManager);
        hostManager.StartHost();
        var hostTransport = hostManager.Transport!;
        // Fifteen clients, since the host is the sixteenth player. The frame after each start
        // staggers the joins.
        for (var i = 1; i < 16; i++)
        {
            Peer(out var m);
            m.StartClient();
            Frame();
        }
        // The count of 16 includes the host itself. A connection alone is not enough, as the code
        // below needs a local player object on every peer.
        bool AllIn() => hostManager.ConnectedClients.Count == 16
            && engines.All(e => e.Services.Get<NetworkManager>()!.LocalPlayerObject is not null);
        // Waits at most 1,200 frames, 20 simulated seconds, then runs two more seconds to settle.
        // The check after that catches both a client that never got in and one that dropped out
        // meanwhile.
        for (var i = 0; i < 1200 && !AllIn(); i++) Frame();
        for (var i = 0; i < 120; i++) Frame();
        if (!AllIn()) throw new InvalidOperationException("not every client connected");
        foreach (var engine in engines)
        {
            var player = engine.Services.Get<NetworkManager>()!.LocalPlayerObject!.GameObject;
            var gun = player.GetComponentInChildren<AutomaticGunScriptVrel>()!;
            engine.Run(() =>
            {
                player.GetComponent<Zest.Game.Player.PlayerNetwork>()!.canv!.openGunui();
                // Far more rounds than a run can use, so the fire does not stop for lack of
                // ammunition.
                gun.ammo = gun.currentAmmo = int.MaxValue / 2;
                gun.pressingShoot = true;
            });
        }
        for (var i = 0; i < 60; i++) Frame();

        long down = 0, up = 0, packetsDown = 0, packetsUp = 0;
        // Subscribed only after the joins and a second of firing, so start-up traffic stays out of
        // the figures. The direction is judged from the host's end.
        network.PacketSent += p =>
        {
            if (p.From == hostTransport) { down += p.Payload.Length; packetsDown++; Tally(p.Payload, DownByKind); }
            else if (p.To == hostTransport) { up += p.Payload.Length; packetsUp++; Tally(p.Payload, UpByKind); }
        };
        var frames = (int)(seconds / frame);
        for (var f = 0; f < frames; f++)
        {
            // Each player walks its own circle at 4 u/s and turns as it goes.
            var t = f * frame;
            for (var i = 0; i < engines.Count; i++)
            {
                var player = engines[i].Services.Get<NetworkManager>()!.LocalPlayerObject!.Transform;
                // An angular speed of 0.8 rad/s on a radius of 5 gives the 4 u/s. Adding i puts
                // the players at different points of their circles, whose centres lie 3 units
                // apart. The pose is set before Frame so that the same frame's tick sees it.
                var angle = t * 0.8f + i;
                player.SetPositionAndRotation(new Vector3(i * 3f + 5f * MathF.Cos(angle), 1f, 5f * MathF.Sin(angle)),
                    Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), -angle));
            }
            Frame();
        }
        foreach (var e in engines) e.Dispose();
        var clients = 15.0;
        foreach (var (kind, bytes) in DownByKind.OrderByDescending(k => k.Value))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// {profile.Name} down, {kind}: {bytes / seconds / clients / 1000:0.000} kB/s per client"));
        foreach (var (kind, bytes) in UpByKind.OrderByDescending(k => k.Value))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// {profile.Name} up, {kind}: {bytes / seconds / clients / 1000:0.000} kB/s per client"));
        // The totals cover all clients together, hence both divisions: 3,000,000 bytes down in 20
        // s is 150,000 B/s, or 10,000 B/s for each of the 15.
        return (down / seconds / clients, up / seconds / clients, packetsDown / seconds / clients, packetsUp / seconds / clients);
    }
}
