using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>
/// Once a process, on a pool thread, runs the code a join waits for that costs most the first time: a relayed
/// transport start (see <see cref="UdpTransport.PrepareRelayStart"/>), and a small match in two scratch engines of
/// their own over an in-memory network, a host and a client, until the client has its player object. The first join
/// of a process otherwise spent about 60 ms compiling that code on the way (the client's start, the spawn messages,
/// the first player object's build and spawn hooks); later joins do not. The scratch engines share nothing with the
/// game's (no scene, services or log of it); what fails in them for want of those stays in their own logs, and they
/// are thrown away with what they built.
/// </summary>
public static class JoinWarmUp
{
    private const float Frame = 1f / 60f;
    private const int MostFrames = 120;
    private const int AfterFrames = 10;

    private static readonly Lazy<Task> Started = new(() => Task.Run(Run));

    /// <summary>Starts the warm-up if nothing has yet; the match scene calls it as it loads.</summary>
    public static Task Start() => Started.Value;

    private static void Run()
    {
        UdpTransport.PrepareRelayStart();
        var network = new InMemoryNetwork();
        using var host = ScratchPeer(network);
        using var client = ScratchPeer(network);
        host.Services.Get<NetworkManager>()!.StartHost();
        var clientNetwork = client.Services.Get<NetworkManager>()!;
        clientNetwork.StartClient();
        for (var frame = 0; frame < MostFrames && clientNetwork.LocalPlayerObject is null; frame++)
        {
            network.Advance(Frame);
            host.Tick(Frame);
            client.Tick(Frame);
        }
        // A few more frames: the start hooks of the client's new objects, and the car the host's player puts in.
        for (var frame = 0; frame < AfterFrames; frame++)
        {
            network.Advance(Frame);
            host.Tick(Frame);
            client.Tick(Frame);
        }
    }

    private static Zest.Engine.Engine ScratchPeer(InMemoryNetwork network)
    {
        var engine = new Zest.Engine.Engine(new EngineOptions { Seed = 1, LogSinks = [new CapturingLogSink()] });
        var managerObject = engine.CreateObject("NetworkManager");
        var transport = managerObject.AddComponent<InMemoryTransport>();
        transport.Network = network;
        var manager = managerObject.AddComponent<NetworkManager>();
        manager.Transport = transport;
        manager.PlayerTemplate = PlayerTemplate.Create();
        manager.NetworkTemplates.AddRange([GrenadeTemplate.Create(), CarTemplate.Create()]);
        return engine;
    }
}
