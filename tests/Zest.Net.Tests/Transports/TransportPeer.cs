using System.Diagnostics;
using Zest.Engine;

namespace Zest.Net.Tests.Transports;

/// <summary>One peer: its own engine with a UDP transport on the manager object, and what its polls returned.</summary>
public sealed class TransportPeer : IDisposable
{
    public TransportPeer(string name)
    {
        Engine = new Engine.Engine(new EngineOptions { LogSinks = [Log] });
        Transport = Engine.CreateObject(name).AddComponent<UdpTransport>();
    }

    public CapturingLogSink Log { get; } = new();

    public Engine.Engine Engine { get; }

    public UdpTransport Transport { get; }

    public List<TransportEvent> Events { get; } = [];

    public IEnumerable<ulong> Connected => Events.Where(e => e.Kind == TransportEventKind.Connected).Select(e => e.ConnectionId);

    public IEnumerable<TransportEvent> Disconnects => Events.Where(e => e.Kind == TransportEventKind.Disconnected);

    public IEnumerable<TransportEvent> Data => Events.Where(e => e.Kind == TransportEventKind.Data);

    public void Step(float realSeconds)
    {
        Engine.Tick(realSeconds);
        var polled = new List<TransportEvent>();
        Transport.Poll(polled);
        // Payloads live in the transport's buffers until its next poll: keep copies.
        Events.AddRange(polled.Select(e => e with { Payload = e.Payload.ToArray() }));
    }

    public void Dispose()
    {
        Transport.Shutdown();
        Engine.Dispose();
    }
}

/// <summary>
/// Runs peers frame by frame until a condition holds. The sockets are real, so each frame is given the real time
/// that passed (LiteNetLib's resends and timeouts then match what a running game sees); a bounded wait, not a retry.
/// </summary>
public static class Pump
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static void Until(Func<bool> condition, params TransportPeer[] peers) =>
        Run(condition, step =>
        {
            foreach (var peer in peers) peer.Step(step);
        });

    /// <summary>The same for whole engines whose network managers drive their own transports.</summary>
    public static void EnginesUntil(Func<bool> condition, IEnumerable<Engine.Engine> engines) =>
        Run(condition, step =>
        {
            foreach (var engine in engines) engine.Tick(step);
        });

    /// <summary>Ticks an engine without moving its clock (each frame only polls and flushes) until a condition holds.</summary>
    public static void PollsUntil(Func<bool> condition, Engine.Engine engine) => Run(condition, _ => engine.Tick(0f));

    private static void Run(Func<bool> condition, Action<float> frame)
    {
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!condition())
        {
            if (clock.Elapsed > Limit) throw new TimeoutException($"Condition not met within {Limit.TotalSeconds} s.");
            var now = clock.Elapsed;
            frame((float)(now - last).TotalSeconds);
            last = now;
            Thread.Yield();
        }
    }
}
