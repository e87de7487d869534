/*
 * Checks which peer decides an object's pose and how the others follow. The scene callback makes
 * Walker, moved by its owner, the player object and registers Crate, which keeps the stock
 * NetworkTransform and follows the server. Each test starts peers, moves one copy, steps frames
 * and compares the copies elsewhere. Copies that ease towards a pose are compared within a
 * tolerance, while the deciding copy must match exactly.
 */
using System.Numerics;
using Zest.Engine;

namespace Zest.Net.Tests;

/// <summary>The owner moves its player; the game's client-authoritative synchroniser answers false.</summary>
public sealed class OwnerTransform : NetworkTransform
{
    protected override bool OnIsServerAuthoritative() => false;
}

public sealed class NetworkTransformTests : IDisposable
{
    private static readonly Template Walker = new("Walker", root =>
    {
        root.AddComponent<NetworkObject>();
        root.AddComponent<OwnerTransform>();
    });

    private static readonly Template Crate = new("Crate", root =>
    {
        root.AddComponent<NetworkObject>();
        root.AddComponent<NetworkTransform>();
    });

    private readonly NetworkPeers _net = new(scene =>
    {
        var manager = scene.Engine.FindObjectOfType<NetworkManager>()!;
        // Overrides the template Peer set just before; PlayerOf relies on it, as it looks for
        // OwnerTransform.
        manager.PlayerTemplate = Walker;
        manager.NetworkTemplates.Add(Crate);
    });

    public void Dispose() => _net.Dispose();

    private static Transform PlayerOf(Peer peer, ulong owner) =>
        peer.Engine.FindObjectsOfType<OwnerTransform>().Single(t => t.OwnerClientId == owner).Transform;

    [Fact]
    public void TheOwnersPoseReachesEveryOtherPeerAndIsEasedTo()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var owner = a.Manager.LocalClientId;
        var target = new Vector3(2, 0, 3);
        var turn = Quaternion.CreateFromAxisAngle(Rotations.Up, 1f);

        PlayerOf(a, owner).SetPositionAndRotation(target, turn);
        _net.Step(4);
        var partWay = PlayerOf(b, owner).Position;
        _net.Run(1.5f);

        // The start is about 3.61 from the target (the root of 4 + 9), so this range means the
        // copy has moved but not yet arrived.
        Assert.InRange(Vector3.Distance(partWay, target), 0.01f, 3.5f);
        foreach (var peer in new[] { host, b })
        {
            Assert.True(Vector3.Distance(PlayerOf(peer, owner).Position, target) < 0.01f);
            // A dot product near 1 means nearly equal rotations; 0.9999 allows roughly 1.6
            // degrees.
            Assert.True(Quaternion.Dot(PlayerOf(peer, owner).Rotation, turn) > 0.9999f);
        }
        Assert.Equal(target, PlayerOf(a, owner).Position);
    }

    [Fact]
    public void ACopyThatIsNotTheAuthorityCannotMoveTheObjectForOthers()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var owner = a.Manager.LocalClientId;

        PlayerOf(host, owner).Position = new Vector3(9, 9, 9);
        _net.Run(1f);

        // Exact zero: the host's move must leave no trace on the owner's copy.
        Assert.Equal(Vector3.Zero, PlayerOf(a, owner).Position);
        // The server's copy eases back to what the owner says.
        Assert.True(PlayerOf(host, owner).Position.Length() < 0.1f);
    }

    [Fact]
    public void AServerAuthoritativeObjectFollowsTheServerAndALateJoinerGetsItsPose()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var crate = host.Engine.Instantiate(Crate, new Vector3(1, 1, 1), Quaternion.Identity)!;
        crate.GetComponent<NetworkObject>()!.Spawn();
        _net.Step(3);

        crate.Transform.Position = new Vector3(5, 1, 1);
        _net.Run(1f);
        var late = _net.StartClient();

        Assert.True(Vector3.Distance(a.Engine.Find("Crate")!.Transform.Position, new Vector3(5, 1, 1)) < 0.01f);
        // The late joiner must hold the pose exactly, because it gets it as the object appears
        // instead of easing there from (1, 1, 1).
        Assert.Equal(new Vector3(5, 1, 1), late.Engine.Find("Crate")!.Transform.Position);
    }
}
