/*
 * Follows remote calls from the caller to the body that runs, across a host, a dedicated server
 * and clients on one in-memory network. The constructor starts capturing packets before any peer
 * exists; tests that look at traffic clear the list once their peers are up, make the call, step
 * the network and read what a given peer sent. Bodies append to the Calls list of the copy they
 * run on, so comparing the lists of different peers shows where a call ran and how many times. An
 * assertion placed before a Step checks what happened inside the call itself.
 */
using System.Numerics;

namespace Zest.Net.Tests;

public sealed class RpcTests : IDisposable
{
    private readonly NetworkPeers _net = new();
    /// <summary>
    /// Keeps filling as the network runs, so a test clears it after setup to keep the traffic of
    /// joining out of its counts.
    /// </summary>
    private readonly List<(InMemoryPacket Packet, WireView.Message Message)> _packets;

    /// <summary>
    /// Field initialisers run before this body, so the network already exists when the capture is
    /// attached.
    /// </summary>
    public RpcTests() => _packets = WireView.Capture(_net.Network);

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Decodes the RPC messages captured so far that left the given peer's transport; the result is
    /// a snapshot, so call it after stepping.
    /// </summary>
    private List<WireBytes.RpcMessage> RpcsFrom(Peer peer) =>
        WireBytes.Rpcs(_packets.Where(p => p.Packet.From == peer.Transport).Select(p => p.Message));

    [Fact]
    public void ServerRpcOnAClientIsSentWithRawLittleEndianArgumentsAndRunsOnTheServerWithTheSender()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var pos = new Vector3(1.5f, -2f, 1e6f);
        var rot = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2, 0, 0);
        _packets.Clear();

        a.LocalPlayer.ThrowServerRpc(pos, rot);

        // A client does not run a server body on its own copy; the list is checked here and again
        // after delivery.
        Assert.Empty(a.LocalPlayer.Calls);
        _net.Step(2);
        var sent = Assert.Single(RpcsFrom(a));
        Assert.Equal(TestPlayer.ThrowServerRpcId, sent.RpcId);
        Assert.Equal((uint)a.LocalPlayer.NetworkObjectId, sent.ObjectId);
        // The player component is the first on its object, so its index is 0; a component further
        // on is covered by the test with the sound component.
        Assert.Equal(0, sent.Behaviour);
        // The arguments follow each other in declaration order with nothing between them: 12 bytes
        // of vector, then 16 of quaternion.
        Assert.Equal([.. WireBytes.Of(pos), .. WireBytes.Of(rot)], sent.Arguments);
        Assert.Equal([$"throw {pos} {rot} from {a.Manager.LocalClientId}"], host.Players[a.Manager.LocalClientId].Calls);
        Assert.Empty(a.LocalPlayer.Calls);
    }

    [Fact]
    public void ServerRpcOnTheHostRunsAtOnceInsideTheCallAndSendsNothing()
    {
        var host = _net.StartHost();
        _net.StartClient();
        _packets.Clear();

        host.LocalPlayer.GunServerRpc();

        // No step has been taken yet, so the body must have run before the call returned.
        Assert.Equal(["server gun from 0"], host.LocalPlayer.Calls);
        _net.Step(2);
        Assert.DoesNotContain(RpcsFrom(host), m => m.RpcId == TestPlayer.GunServerRpcId);
    }

    [Fact]
    public void ClientRpcOnTheHostRunsAtOnceForItsOwnClientAndReachesEveryRemoteClient()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        _packets.Clear();

        host.LocalPlayer.SkyClientRpc(-7);

        Assert.Equal(["client sky -7"], host.LocalPlayer.Calls);
        // The remote copy is still untouched here, while the host's own body has already run.
        Assert.Empty(a.Players[0].Calls);
        _net.Step(2);
        Assert.Equal(["client sky -7"], a.Players[0].Calls);
        Assert.Equal(["client sky -7"], b.Players[0].Calls);
        var sent = RpcsFrom(host);
        // One message for each of the two remote clients; the host's own client is served locally
        // and adds none.
        Assert.Equal(2, sent.Count);
        Assert.All(sent, m => Assert.Equal(WireBytes.Int(-7), m.Arguments));
        // Checked again after delivery, so a copy looped back to the host would show up as a
        // second entry.
        Assert.Equal(["client sky -7"], host.LocalPlayer.Calls);
    }

    [Fact]
    public void OnTheHostAServerBodyThatCallsAClientRpcRunsBothBodiesTheClientOneInsideTheServerOne()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();

        host.LocalPlayer.SkyServerRpc(2);

        // The client entry sits between the two server entries, which proves the inner call ran to
        // its end before the server body went on.
        Assert.Equal(["server sky 2 from 0", "client sky 2", "server sky 2 done"], host.LocalPlayer.Calls);
        _net.Step(2);
        Assert.Equal(["client sky 2"], a.Players[0].Calls);
    }

    [Fact]
    public void AClientsServerRpcThatCallsAClientRpcReachesEveryPeerOnce()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var idA = a.Manager.LocalClientId;

        a.LocalPlayer.SkyServerRpc(3);
        // The call needs one trip to the host and the client RPC another trip back out, so this
        // takes more steps than a one-way test.
        _net.Step(4);

        // The host runs both bodies on its copy of a's player, while a and b each run only the
        // client body, a included although it started the chain.
        Assert.Equal([$"server sky 3 from {idA}", "client sky 3", "server sky 3 done"], host.Players[idA].Calls);
        Assert.Equal(["client sky 3"], a.LocalPlayer.Calls);
        Assert.Equal(["client sky 3"], b.Players[idA].Calls);
    }

    [Fact]
    public void ClientRpcInvokedOnAClientDoesNothing()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        _packets.Clear();

        a.LocalPlayer.GunClientRpc();
        _net.Step(3);

        Assert.Empty(a.LocalPlayer.Calls);
        Assert.Empty(host.Players[a.Manager.LocalClientId].Calls);
        Assert.Empty(RpcsFrom(a));
        // The call is dropped quietly: it sends nothing, runs nothing and logs no error on the
        // client.
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void AnyClientMayCallAServerRpcThroughAnotherPlayersObject()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var b = _net.StartClient();

        b.Players[a.Manager.LocalClientId].GunServerRpc();
        b.Players[0].GunServerRpc();
        _net.Step(3);

        // The id passed to the body is that of the calling client b, not of the player that owns
        // the object.
        Assert.Equal([$"server gun from {b.Manager.LocalClientId}"], host.Players[a.Manager.LocalClientId].Calls);
        Assert.Equal([$"server gun from {b.Manager.LocalClientId}"], host.LocalPlayer.Calls);
    }

    [Fact]
    public void ACallOnASecondComponentNamesItsComponentIndex()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        _packets.Clear();

        a.LocalPlayer.GameObject.GetComponentInChildren<TestSound>()!.PlayServerRpc(5);
        _net.Step(2);

        var sent = Assert.Single(RpcsFrom(a));
        // Index 1 names the second networked component, and the host uses it to find the matching
        // one on its own copy.
        Assert.Equal(1, sent.Behaviour);
        Assert.Equal(TestSound.PlayServerRpcId, sent.RpcId);
        Assert.Equal([5], host.Players[a.Manager.LocalClientId].GameObject.GetComponentInChildren<TestSound>()!.Played);
    }

    [Fact]
    public void OnADedicatedServerAClientRpcIsOnlySent()
    {
        var server = _net.AddPeer();
        // StartServer gives a server without a client of its own, so there is no player 0 and no
        // local copy for which a client body should run.
        Assert.True(server.Manager.StartServer());
        var a = _net.StartClient();
        var player = server.Players[a.Manager.LocalClientId];

        player.SkyClientRpc(1);
        _net.Step(2);

        Assert.Empty(player.Calls);
        Assert.Equal(["client sky 1"], a.LocalPlayer.Calls);
        Assert.False(server.Players.ContainsKey(0));
    }

    [Fact]
    public void ACallWithNoSpawnedObjectIsRefusedWithAnError()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        _packets.Clear();

        // Instantiating the template directly makes a player that was never spawned on the
        // network, so the host has no object to match it with.
        var loose = a.Engine.Instantiate(TestTemplates.Player)!.GetComponent<TestPlayer>()!;
        loose.GunServerRpc();
        _net.Step(2);

        Assert.Empty(RpcsFrom(a));
        // The refusal happens on the caller's side, so the error is in a's log and nothing reaches
        // the wire.
        Assert.Contains(a.Errors, e => e.Message.Contains("not spawned", StringComparison.Ordinal));
        Assert.Empty(host.Players[a.Manager.LocalClientId].Calls);
    }

    [Fact]
    public void TheTableListsEveryCallWithItsDirectionArgumentBytesAccessAndRate()
    {
        var host = _net.StartHost();
        var entries = host.LocalPlayer.RemoteCalls;

        // Counts the rows TestPlayer registers; adding or removing a call there means changing
        // this number.
        Assert.Equal(8, entries.Count);
        Assert.Equal(RpcAccess.Owner, entries.Single(e => e.Id == TestPlayer.OwnerOnlyServerRpcId).Access);
        Assert.Equal(RpcAccess.HostClient, entries.Single(e => e.Id == TestPlayer.HostOnlyServerRpcId).Access);
        Assert.Equal(TestPlayer.LimitedRate, entries.Single(e => e.Id == TestPlayer.LimitedServerRpcId).Rate);
        // Access and rate are independent settings: this row is limited to the owner yet has no
        // limit on how often it may be called.
        Assert.True(entries.Single(e => e.Id == TestPlayer.OwnerOnlyServerRpcId).Rate.IsUnlimited);
        var throwRow = entries.Single(e => e.Id == TestPlayer.ThrowServerRpcId);
        Assert.Equal(RpcDirection.Server, throwRow.Direction);
        Assert.Equal([typeof(Vector3), typeof(Quaternion)], throwRow.ArgumentTypes);
        // Three floats and four floats of 4 bytes each: 12 + 16 = 28.
        Assert.Equal(28, throwRow.ArgumentBytes);
        Assert.Equal(RpcDirection.Client, entries.Single(e => e.Id == TestPlayer.SkyClientRpcId).Direction);
    }
}
