using Zest.Engine;

namespace Zest.Net;

/// <summary>
/// Makes an object networked: it has an id, an owner, and the networked components under it. The server spawns
/// and despawns it; every peer then has its own copy. An object placed in a scene is networked when the server
/// starts and matched on clients by its stable scene id; a template clone is spawned with <see cref="Spawn"/>.
/// </summary>
public sealed class NetworkObject : Component
{
    private List<NetworkBehaviour>? _behaviours;

    public ulong NetworkObjectId { get; internal set; }

    public ulong OwnerClientId { get; internal set; } = NetworkManager.ServerClientId;

    public bool IsSpawned { get; internal set; }

    public bool IsPlayerObject { get; internal set; }

    public bool IsSceneObject { get; internal set; }

    public bool DestroyWithScene { get; internal set; } = true;

    public NetworkManager? NetworkManager => Engine.Services.Get<NetworkManager>();

    public bool IsOwner => IsSpawned && NetworkManager is { IsListening: true } m && m.LocalClientId == OwnerClientId;

    public bool IsLocalPlayer => IsPlayerObject && IsOwner;

    public bool IsOwnedByServer => OwnerClientId == NetworkManager.ServerClientId;

    /// <summary>Name of the template this object was cloned from (its name when it was created).</summary>
    internal string CreatedName { get; private set; } = "";

    /// <summary>Stable id of an object placed in a scene; 0 until computed.</summary>
    internal uint SceneId { get; set; }

    /// <summary>Networked components under this object (not under a nested networked object), in a fixed order.</summary>
    internal IReadOnlyList<NetworkBehaviour> Behaviours => _behaviours ??= FindBehaviours();

    /// <summary>Server only: spawns the object on every peer, owned by the server.</summary>
    public void Spawn(bool destroyWithScene = true) => Spawn(NetworkManager.ServerClientId, destroyWithScene);

    /// <summary>Server only: spawns the object on every peer, owned by <paramref name="clientId"/>.</summary>
    public void SpawnWithOwnership(ulong clientId, bool destroyWithScene = true) => Spawn(clientId, destroyWithScene);

    /// <summary>Server only: spawns the object as the player object of <paramref name="clientId"/>.</summary>
    public void SpawnAsPlayerObject(ulong clientId, bool destroyWithScene = true)
    {
        if (RequireServer("spawn") is not { } manager) return;
        manager.Objects.Spawn(this, clientId, playerObject: true, destroyWithScene);
    }

    /// <summary>Server only: removes the object from every peer, and destroys it when <paramref name="destroy"/>.</summary>
    public void Despawn(bool destroy = true)
    {
        if (RequireServer("despawn") is not { } manager) return;
        if (!IsSpawned)
        {
            Log.Error($"Despawn of '{GameObject.Name}' refused: it is not spawned.");
            return;
        }
        manager.Objects.Despawn(this, destroy);
    }

    /// <summary>Server only: gives the object to another client.</summary>
    public void ChangeOwnership(ulong clientId)
    {
        if (RequireServer("change the owner of") is not { } manager || !IsSpawned) return;
        manager.Objects.ChangeOwner(this, clientId);
    }

    protected override void OnCreated() => CreatedName = GameObject.Name;

    protected override void OnDestroyed()
    {
        if (IsSpawned) NetworkManager?.Objects.OnDestroyedWhileSpawned(this);
    }

    private void Spawn(ulong owner, bool destroyWithScene)
    {
        if (RequireServer("spawn") is not { } manager) return;
        manager.Objects.Spawn(this, owner, playerObject: false, destroyWithScene);
    }

    private NetworkManager? RequireServer(string action)
    {
        var manager = NetworkManager;
        if (manager is { IsServer: true, IsListening: true }) return manager;
        Log.Error($"Only the server may {action} networked objects; the request for '{GameObject.Name}' was refused.");
        return null;
    }

    private List<NetworkBehaviour> FindBehaviours()
    {
        var list = new List<NetworkBehaviour>();
        Collect(GameObject, list);
        if (list.Count > byte.MaxValue) throw new InvalidOperationException($"'{GameObject.Name}' has more than 255 networked components.");
        return list;
    }

    private void Collect(GameObject gameObject, List<NetworkBehaviour> list)
    {
        if (gameObject != GameObject && gameObject.GetComponent<NetworkObject>() is not null) return;
        foreach (var c in gameObject.Components)
        {
            if (c is NetworkBehaviour b && !c.IsDestroyed) list.Add(b);
        }
        foreach (var child in gameObject.Transform.Children) Collect(child.GameObject, list);
    }
}
