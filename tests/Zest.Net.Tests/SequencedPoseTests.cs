/*
 * Checks how the positions of moving objects reach other peers when packets are lost, delayed or
 * overtaken. The tests move an object on the peer that controls it, step the network, and compare
 * the TargetPosition of the copies elsewhere, or look at the captured messages to see which were
 * sent reliably. The first two use the shared network with a walker as player template; the last
 * builds its own network with a crate in the scene, because it needs an object the host moves.
 */
using System.Numerics;
using Zest.Engine;

namespace Zest.Net.Tests;

/// <summary>Poses travel sequenced: under loss and reordering every copy still ends on the last pose, never going back.</summary>
public sealed class SequencedPoseTests : IDisposable
{
    /// <summary>
    /// A bare player with only a network identity and an owner-driven transform, so its pose is the
    /// only state these tests move.
    /// </summary>
    private static readonly Template Walker = new("Walker", root =>
    {
        root.AddComponent<NetworkObject>();
        root.AddComponent<OwnerTransform>();
    });

    private readonly NetworkPeers _net = new(scene => scene.Engine.FindObjectOfType<NetworkManager>()!.PlayerTemplate = Walker);

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Finds a peer's copy of the player owned by the given client; Single throws if that copy is
    /// missing or doubled.
    /// </summary>
    private static OwnerTransform PlayerOf(Peer peer, ulong owner) =>
        peer.Engine.FindObjectsOfType<OwnerTransform>().Single(t => t.OwnerClientId == owner);

    [Fact]
    public void UnderLossAndReorderingEveryCopyEndsOnTheLastPoseAndNeverShowsAnOlderOne()
    {
        var host = _net.StartHost();
        var walker = _net.StartClient();
        var watcher = _net.StartClient();
        var owner = walker.Manager.LocalClientId;
        // The bad conditions are set only after both clients have joined. The jitter is larger
        // than the base delay, so packets sent close together can arrive out of order.
        _net.Network.UnreliableLoss = 0.1f;
        _net.Network.Delay = 0.03f;
        _net.Network.Jitter = 0.08f;
        // The walker is left out because it is the source of the movement; only the copies on the
        // host and the watcher can fall behind.
        var seen = new Dictionary<Peer, List<float>> { [host] = new(), [watcher] = new() };

        // The walker goes forward along x in bursts. After a short rest the next burst's sequenced updates and the
        // reliable resting pose overtake each other on the way; after a long one every copy must show the pose.
        var x = 0f;
        var settled = 0;
        for (var burst = 0; burst < 40; burst++)
        {
            for (var frame = 0; frame < 20; frame++)
            {
                // x only ever grows, by one unit per burst, so any drop in a copy's target means
                // an older pose was applied after a newer one.
                x += 0.05f;
                PlayerOf(walker, owner).Transform.Position = new Vector3(x, 0, 0);
                Step();
            }
            var longRest = burst % 2 == 1;
            // Odd bursts rest for 30 frames. Even ones rest for 2, 4 or 6, for example 6 after
            // burst 2 (2 % 3 * 2 = 4, plus 2), which varies how the old and new messages overlap.
            for (var frame = 0; frame < (longRest ? 30 : 2 + burst % 3 * 2); frame++) Step();
            if (!longRest) continue;
            // Poses travel in steps of 1/512 unit.
            foreach (var peer in seen.Keys) Assert.Equal(x, PlayerOf(peer, owner).TargetPosition.X, 1f / 1024f);
            settled++;
        }

        // Guards the loop itself: half of the 40 bursts end in a long rest, so the position check
        // must have run 20 times.
        Assert.Equal(20, settled);
        foreach (var (peer, targets) in seen)
        {
            for (var i = 1; i < targets.Count; i++)
                Assert.True(targets[i] >= targets[i - 1], $"went back from {targets[i - 1]} to {targets[i]} at {i}");
        }
        Assert.Empty(host.Errors.Concat(walker.Errors).Concat(watcher.Errors));

        void Step()
        {
            _net.Step();
            // Sampled after every single frame, so even a brief step back is recorded.
            foreach (var (peer, targets) in seen) targets.Add(PlayerOf(peer, owner).TargetPosition.X);
        }
    }

    [Fact]
    public void PosesGoSequencedAndTheRestingPoseOnceMoreReliably()
    {
        _net.StartHost();
        var walker = _net.StartClient();
        var owner = walker.Manager.LocalClientId;
        var captured = WireView.Capture(_net.Network);
        // Reads the whole capture anew on each call and gives one reliable flag per matching
        // message from the walker, in the order captured.
        List<bool> Sent() => captured.Where(c => c.Packet.From == walker.Transport && c.Message.Kind is 4 or 12).Select(c => c.Message.Reliable).ToList();

        for (var i = 1; i <= 10; i++)
        {
            PlayerOf(walker, owner).Transform.Position = new Vector3(i, 0, 0);
            _net.Step(2);
        }
        var moving = Sent();
        _net.Step(10);

        // Only a lower bound, so the test does not depend on exactly how many updates ten moves
        // produce.
        Assert.True(moving.Count(reliable => !reliable) >= 5);
        // At rest: the same pose stamped later (so copies stop there), then that pose once more reliably.
        Assert.Equal([false, true], Sent().Skip(moving.Count));
    }

    [Fact]
    public void AClientThatJoinsAnotherServerTakesItsPosesThoughTheirNumbersStartAgain()
    {
        using var net = new NetworkPeers(scene =>
        {
            var crate = scene.CreateObject("Crate");
            crate.AddComponent<NetworkObject>();
            crate.AddComponent<NetworkTransform>();
        });
        var first = net.StartHost();
        var client = net.StartClient();
        // Forty moves push the crate's pose numbers well up on the first host, so those of the
        // second host start out lower than what the client last saw.
        for (var i = 1; i <= 40; i++)
        {
            first.Engine.Find("Crate")!.Transform.Position = new Vector3(0, 0, i);
            net.Step(2);
        }
        first.Manager.Shutdown();
        net.Step(3);
        // The client must have noticed the shutdown and stopped before it can be started again
        // below.
        Assert.False(client.Manager.IsListening);

        var second = net.StartHost();
        second.Engine.Find("Crate")!.Transform.Position = new Vector3(5, 0, 0);
        net.Step(2);
        // The same client peer is reused on purpose: anything it remembered about pose numbers
        // from the first session would still be there.
        Assert.True(client.Manager.StartClient());
        net.Run(0.5f);
        // Moved again after the join, so the client has to accept a later update and not just the
        // position it was given on joining.
        second.Engine.Find("Crate")!.Transform.Position = new Vector3(7, 0, 0);
        net.Run(0.5f);

        Assert.True(client.Manager.IsConnectedClient);
        Assert.Equal(new Vector3(7, 0, 0), client.Engine.Find("Crate")!.GetComponent<NetworkTransform>()!.TargetPosition);
    }
}
