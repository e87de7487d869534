/*
 * Checks how networked objects come into being, change owner and go away on each peer. There are
 * two kinds here: Grenade clones, which the server instantiates and then spawns, and objects that
 * the scene callback builds in every engine, which are paired up by scene id when a client joins.
 * Tests mostly change the host's copy, step frames and look at the client's copy. Only the server
 * may spawn or despawn, and an attempt on a client is refused with a logged error.
 */
using System.Numerics;
using Zest.Engine;

namespace Zest.Net.Tests;

public sealed class SpawnTests : IDisposable
{
    /// <summary>
    /// Every peer runs this same callback, so host and client build equal objects in equal order,
    /// which telling the two doors apart depends on.
    /// </summary>
    private readonly NetworkPeers _net = new(scene =>
    {
        var dayNight = scene.CreateObject("DayNight");
        dayNight.AddComponent<NetworkObject>();
        dayNight.AddComponent<TestCounter>();
        // Two same-named siblings: told apart by their order.
        var level = scene.CreateObject("Level");
        for (var i = 0; i < 2; i++)
        {
            var door = level.CreateChild("Door");
            door.AddComponent<NetworkObject>();
            door.AddComponent<TestCounter>();
        }
    });

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Single throws when the peer has no grenade or several, so call this only after the spawn has
    /// arrived and with one grenade in play. The name check skips the scene's own counters.
    /// </summary>
    private static TestCounter Grenade(Peer peer) =>
        peer.Engine.FindObjectsOfType<TestCounter>().Single(c => c.GameObject.Name == "Grenade");

    private static GameObject SpawnGrenade(Peer host, Vector3 at)
    {
        var grenade = host.Engine.Instantiate(TestTemplates.Grenade, at, Quaternion.CreateFromYawPitchRoll(1f, 0, 0))!;
        // Instantiate makes a plain local object; it is Spawn that puts it on the network.
        grenade.GetComponent<NetworkObject>()!.Spawn(destroyWithScene: true);
        return grenade;
    }

    [Fact]
    public void AnObjectSpawnedByTheServerAppearsOnEveryPeerWithItsPoseAndValues()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var grenade = SpawnGrenade(host, new Vector3(3, 4, 5));
        // Written after Spawn but before any frame, and the client must still end up with it.
        grenade.GetComponent<TestCounter>()!.Count.Value = 11;
        _net.Step(4);

        var copy = Grenade(a);
        Assert.True(copy.IsSpawned);
        Assert.Equal(new Vector3(3, 4, 5), copy.Transform.Position);
        Assert.Equal(11, copy.Count.Value);
        // With no owner named, the object belongs to the server, whose client id on a host is 0.
        Assert.Equal(0ul, copy.OwnerClientId);
        Assert.False(copy.IsOwner);
        Assert.True(grenade.GetComponent<NetworkObject>()!.IsOwner);
        Assert.Equal(1, copy.SpawnHooks);
    }

    [Fact]
    public void DespawnOnAClientIsRefusedWithALoggedErrorAndChangesNothing()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        SpawnGrenade(host, Vector3.Zero);
        _net.Step(3);

        Grenade(a).NetworkObject!.Despawn();
        // This player object is owned by a, which shows that ownership gives no right to despawn.
        a.LocalPlayer.NetworkObject!.Despawn();
        _net.Step(3);

        Assert.Contains(a.Errors, e => e.Message.Contains("Only the server may despawn", StringComparison.Ordinal));
        Assert.True(Grenade(a).IsSpawned);
        Assert.True(Grenade(host).IsSpawned);
        Assert.Equal(2, a.Players.Count);
    }

    [Fact]
    public void ServerDespawnRemovesTheObjectEverywhere()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var grenade = SpawnGrenade(host, Vector3.Zero);
        _net.Step(3);
        // Fetched before the despawn, as Grenade(a) would throw once the object is gone.
        var copy = Grenade(a);

        grenade.GetComponent<NetworkObject>()!.Despawn();
        _net.Step(3);

        Assert.True(grenade.IsDestroyed);
        Assert.True(copy.GameObject.IsDestroyed);
        Assert.False(a.Manager.SpawnedObjects.ContainsKey(copy.NetworkObjectId));
    }

    [Fact]
    public void SpawningOnAClientOrAnUnregisteredCloneIsRefused()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();

        var onClient = a.Engine.Instantiate(TestTemplates.Grenade)!.GetComponent<NetworkObject>()!;
        onClient.Spawn();
        // Has a NetworkObject but is missing from NetworkTemplates, which is what gets its spawn
        // refused even on the host.
        var unregistered = new Template("Stranger", root => root.AddComponent<NetworkObject>());
        var stranger = host.Engine.Instantiate(unregistered)!.GetComponent<NetworkObject>()!;
        stranger.Spawn();

        Assert.False(onClient.IsSpawned);
        Assert.False(stranger.IsSpawned);
        Assert.Contains(a.Errors, e => e.Message.Contains("Only the server may spawn", StringComparison.Ordinal));
        Assert.Contains(host.Errors, e => e.Message.Contains("not a clone of a registered networked template", StringComparison.Ordinal));
    }

    [Fact]
    public void SceneObjectsAreNetworkedWhenTheServerStartsAndMatchedOnClientsByTheirSceneId()
    {
        var host = _net.StartHost();
        var hostDoors = host.Engine.FindObjectsOfType<TestCounter>().Where(c => c.GameObject.Name == "Door").ToList();
        host.Engine.Find("DayNight")!.GetComponent<TestCounter>()!.Count.Value = 600;
        // Only the second door changes, so a mix-up of the two would read [2, 0] on the client
        // instead of [0, 2].
        hostDoors[1].Count.Value = 2;
        _net.Step(3);

        // Joins after the writes, so the values must come with the joining state rather than as
        // later changes.
        var a = _net.StartClient();

        var dayNight = a.Engine.Find("DayNight")!.GetComponent<TestCounter>()!;
        var doors = a.Engine.FindObjectsOfType<TestCounter>().Where(c => c.GameObject.Name == "Door").ToList();
        Assert.True(dayNight.IsSpawned);
        Assert.Equal(600, dayNight.Count.Value);
        Assert.Equal(host.Engine.Find("DayNight")!.GetComponent<NetworkObject>()!.NetworkObjectId, dayNight.NetworkObjectId);
        Assert.Equal([0, 2], doors.Select(d => d.Count.Value));
        Assert.Equal(hostDoors.Select(d => d.NetworkObjectId), doors.Select(d => d.NetworkObjectId));
        Assert.Equal(1, dayNight.SpawnHooks);
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void AfterShutdownClonesAreGoneAndSceneObjectsStay()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        SpawnGrenade(host, Vector3.Zero);
        _net.Step(3);

        a.Manager.Shutdown();
        _net.Step();

        // Players and grenades are clones and go; the scene's objects remain in the engine but are
        // no longer spawned.
        Assert.Empty(a.Engine.FindObjectsOfType<TestPlayer>());
        Assert.DoesNotContain(a.Engine.FindObjectsOfType<TestCounter>(), c => c.GameObject.Name == "Grenade");
        var dayNight = a.Engine.Find("DayNight")!.GetComponent<TestCounter>()!;
        Assert.False(dayNight.IsSpawned);
    }

    [Fact]
    public void DestroyingASpawnedObjectOnTheServerDespawnsItEverywhere()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var grenade = SpawnGrenade(host, Vector3.Zero);
        _net.Step(3);
        var copy = Grenade(a);

        // Destroyed through the engine with no Despawn call, and the client's copy must go all the
        // same.
        host.Engine.Destroy(grenade);
        _net.Step(3);

        Assert.True(copy.GameObject.IsDestroyed);
    }

    [Fact]
    public void OwnershipCanMoveToAnotherClient()
    {
        var host = _net.StartHost();
        var a = _net.StartClient();
        var grenade = SpawnGrenade(host, Vector3.Zero).GetComponent<NetworkObject>()!;
        _net.Step(3);

        grenade.ChangeOwnership(a.Manager.LocalClientId);
        _net.Step(3);

        Assert.True(Grenade(a).IsOwner);
        Assert.False(grenade.IsOwner);
        Assert.Equal(a.Manager.LocalClientId, grenade.OwnerClientId);
    }
}
