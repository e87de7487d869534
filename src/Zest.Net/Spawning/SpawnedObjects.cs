using System.Numerics;
using Zest.Engine;
using Zest.Net.Messaging;
using Zest.Net.Wire;

namespace Zest.Net.Spawning;

/// <summary>
/// The spawned networked objects of one peer, by id and in spawn order. On the server it spawns, despawns and
/// tells clients (late joiners get every object with current values); on a client it applies what the server says.
/// </summary>
internal sealed class SpawnedObjects
{
    private readonly NetworkManager _manager;
    /// <summary>
    /// Holds the same objects as _inOrder; Register and Deactivate change both together.
    /// </summary>
    private readonly Dictionary<ulong, NetworkObject> _byId = new();
    private readonly List<NetworkObject> _inOrder = new();
    /// <summary>
    /// Client side, keyed by scene id: scene objects waiting for a spawn message. HandleSpawn takes
    /// them out and Deactivate puts them back.
    /// </summary>
    private readonly Dictionary<uint, NetworkObject> _unspawnedSceneObjects = new();
    private readonly Dictionary<uint, Template> _templates = new();
    /// <summary>
    /// Shared by every message built here. Hooks may spawn or despawn and so overwrite it, which is
    /// why each message is appended to the outboxes before any hook runs.
    /// </summary>
    private readonly ByteBuffer _message = new(512);
    /// <summary>
    /// Ids are 32 bits wide although the object stores a ulong, so the casts to uint in the
    /// messages lose nothing. Ids begin at 1, and HandleSpawn rejects 0.
    /// </summary>
    private uint _nextId = 1;

    public SpawnedObjects(NetworkManager manager) => _manager = manager;

    public IReadOnlyDictionary<ulong, NetworkObject> ById => _byId;

    public IReadOnlyList<NetworkObject> InOrder => _inOrder;

    private Log Log => _manager.Engine.Log;

    public bool TryGet(ulong id, out NetworkObject networkObject) => _byId.TryGetValue(id, out networkObject!);

    /// <summary>Both ends register the same templates, named on the wire by a hash of their name.</summary>
    public void RegisterTemplates(IEnumerable<Template?> templates)
    {
        // Replaces the earlier set rather than adding to it.
        _templates.Clear();
        foreach (var template in templates)
        {
            if (template is null) continue;
            var hash = StableHash.Of(template.Name);
            if (_templates.TryGetValue(hash, out var existing))
            {
                // The first template with a given hash wins. Listing the same template twice is
                // harmless and passes without an error.
                if (existing != template) Log.Error($"Networked templates '{existing.Name}' and '{template.Name}' share a name hash; '{template.Name}' cannot be spawned.");
                continue;
            }
            _templates.Add(hash, template);
        }
    }

    // ---- Server ------------------------------------------------------------------------------

    public void Spawn(NetworkObject networkObject, ulong owner, bool playerObject, bool destroyWithScene)
    {
        if (networkObject.IsSpawned)
        {
            Log.Error($"'{networkObject.GameObject.Name}' is already spawned.");
            return;
        }
        if (networkObject.IsDestroyed || networkObject.GameObject.IsPendingDestroy)
        {
            Log.Error($"'{networkObject.GameObject.Name}' is destroyed and cannot be spawned.");
            return;
        }
        // Clients rebuild a clone from the hash of its template name, so an unregistered name
        // would give them nothing to instantiate. The test uses CreatedName because
        // GameObject.Name may have changed since. Scene objects are exempt, as clients match them
        // by scene id.
        if (!networkObject.IsSceneObject && !_templates.ContainsKey(StableHash.Of(networkObject.CreatedName)))
        {
            Log.Error($"'{networkObject.GameObject.Name}' is not a clone of a registered networked template; it cannot be spawned.");
            return;
        }
        // The server's own id is accepted without a lookup; any other owner must be connected at
        // this moment.
        if (owner != NetworkManager.ServerClientId && !_manager.ConnectedClients.ContainsKey(owner))
        {
            Log.Error($"Cannot give '{networkObject.GameObject.Name}' to client {owner}: no such client is connected.");
            return;
        }
        if (_nextId == uint.MaxValue) _nextId = 1;
        // Skips ids still in use, which can occur once the counter has started over. With _nextId
        // at 1 and objects 1 and 2 alive, the loop ends with id 3 and leaves _nextId at 4.
        var id = _nextId++;
        while (_byId.ContainsKey(id)) id = _nextId++;
        // Must come before SendSpawn, because WriteSpawn reads the id, owner and flags back from
        // the object.
        Register(networkObject, id, owner, playerObject, destroyWithScene);
        if (playerObject && _manager.ConnectedClients.TryGetValue(owner, out var client)) client.PlayerObject = networkObject;
        // Clients hear of the object before anything its spawn hooks send about it.
        foreach (var remote in _manager.RemoteClients) SendSpawn(networkObject, remote);
        RunSpawnHooks(networkObject);
    }

    public void Despawn(NetworkObject networkObject, bool destroy) => Despawn(networkObject, destroy, destroy);

    /// <summary>Tells clients to despawn (and destroy, with <paramref name="destroyOnClients"/>), then despawns here.</summary>
    private void Despawn(NetworkObject networkObject, bool destroyOnClients, bool destroyHere)
    {
        Messages.WriteDespawn(_message, networkObject.NetworkObjectId, destroyOnClients);
        Broadcast(_message.Span);
        Deactivate(networkObject, destroyHere ? DestroyMode.Destroy : DestroyMode.Keep);
    }

    public void ChangeOwner(NetworkObject networkObject, ulong owner)
    {
        if (owner != NetworkManager.ServerClientId && !_manager.ConnectedClients.ContainsKey(owner))
        {
            Log.Error($"Cannot give '{networkObject.GameObject.Name}' to client {owner}: no such client is connected.");
            return;
        }
        Messages.WriteOwnership(_message, networkObject.NetworkObjectId, owner);
        Broadcast(_message.Span);
        SetOwner(networkObject, owner);
    }

    /// <summary>Every object placed in the loaded scenes becomes networked when the server starts.</summary>
    public void SpawnSceneObjects()
    {
        foreach (var networkObject in SceneObjectIds.Assign(_manager.Engine))
        {
            networkObject.IsSceneObject = true;
            Spawn(networkObject, NetworkManager.ServerClientId, playerObject: false, destroyWithScene: true);
        }
    }

    /// <summary>A new client gets every spawned object with current values, in spawn order.</summary>
    public void SyncTo(NetworkClient client)
    {
        // All spawn messages are queued before the first OnLateJoiner call, so whatever a hook
        // sends may refer to any of these objects.
        foreach (var networkObject in _inOrder) SendSpawn(networkObject, client);
        // Loops over a copy because a hook may spawn or despawn, which changes _inOrder.
        foreach (var networkObject in _inOrder.ToArray())
        {
            foreach (var b in networkObject.Behaviours) b.OnLateJoiner(client);
        }
    }

    /// <summary>Despawns (and destroys) everything a leaving client owned.</summary>
    public void DespawnOwnedBy(ulong clientId)
    {
        foreach (var networkObject in _inOrder.ToArray())
        {
            // Checked again for each object, since the despawn hooks of an earlier one may have
            // despawned it or changed its owner.
            if (networkObject.IsSpawned && networkObject.OwnerClientId == clientId) Despawn(networkObject, destroy: true);
        }
    }

    // ---- Client ------------------------------------------------------------------------------

    /// <summary>Remembers the scene's networked objects so spawn messages can match them by scene id.</summary>
    public void CollectSceneObjects()
    {
        _unspawnedSceneObjects.Clear();
        foreach (var networkObject in SceneObjectIds.Assign(_manager.Engine))
        {
            networkObject.IsSceneObject = true;
            _unspawnedSceneObjects.TryAdd(networkObject.SceneId, networkObject);
        }
    }

    /// <summary>Applies a spawn message; false when it is malformed.</summary>
    public bool HandleSpawn(ReadOnlySpan<byte> body)
    {
        var reader = new WireReader(body);
        if (!Messages.ReadSpawnHeader(ref reader, out var header)) return false;
        var (id, owner, flags, source, position, rotation) = header;
        if (id == 0 || !IsFinite(position) || !IsFinite(rotation)) return false;
        if (_byId.TryGetValue(id, out var existing))
        {
            if (_resynced is null)
            {
                _manager.Receiver.Refuse(NetworkManager.ServerClientId, "spawn twice", $"The server spawned object {id} twice; the second spawn was ignored.");
                return true;
            }
            if (SourceOf(existing) == source && existing.IsSceneObject == ((flags & Messages.SpawnFlags.SceneObject) != 0))
                return Refresh(existing, header, ref reader);
            // The id now names another object: the one this peer kept is gone on the server.
            Deactivate(existing, existing.IsSceneObject ? DestroyMode.Keep : DestroyMode.Destroy);
        }

        NetworkObject? networkObject;
        var created = false;
        if ((flags & Messages.SpawnFlags.SceneObject) != 0)
        {
            if (!_unspawnedSceneObjects.Remove(source, out networkObject))
            {
                _manager.Receiver.Refuse(NetworkManager.ServerClientId, "unknown scene object", $"The server spawned scene object {source:X8}, which this scene does not have.");
                return true;
            }
            networkObject.GameObject.Transform.SetPositionAndRotation(position, rotation);
        }
        else
        {
            if (!_templates.TryGetValue(source, out var template))
            {
                _manager.Receiver.Refuse(NetworkManager.ServerClientId, "unknown template", $"The server spawned template {source:X8}, which is not registered here.");
                return true;
            }
            var root = _manager.Engine.Instantiate(template, position, rotation);
            networkObject = root?.GetComponent<NetworkObject>();
            if (networkObject is null)
            {
                if (root is not null) _manager.Engine.Destroy(root);
                Log.Error($"Template '{template.Name}' has no NetworkObject on its root; its spawn was ignored.");
                return true;
            }
            created = true;
        }

        if (!Messages.ReadSpawnValues(ref reader, networkObject, _manager.LocalClientId, owner))
        {
            if (created) _manager.Engine.Destroy(networkObject.GameObject);
            else _unspawnedSceneObjects[source] = networkObject;
            return false;
        }
        Register(networkObject, id, owner, (flags & Messages.SpawnFlags.PlayerObject) != 0, (flags & Messages.SpawnFlags.DestroyWithScene) != 0);
        _resynced?.Add(id);
        RunSpawnHooks(networkObject);
        return true;
    }

    // ---- Client coming back after its link broke ---------------------------------------------

    private HashSet<ulong>? _resynced;

    /// <summary>True between a client's return and the server's end of its spawns.</summary>
    public bool IsResyncing => _resynced is not null;

    /// <summary>The server is about to name again every object this client should have: the kept ones are matched by id.</summary>
    public void BeginResync() => _resynced = new HashSet<ulong>();

    /// <summary>Every object the server named is here; the kept ones it did not name were despawned meanwhile.</summary>
    public void EndResync()
    {
        if (_resynced is not { } named) return;
        _resynced = null;
        foreach (var networkObject in _inOrder.ToArray())
        {
            if (!named.Contains(networkObject.NetworkObjectId))
                Deactivate(networkObject, networkObject.IsSceneObject ? DestroyMode.Keep : DestroyMode.Destroy);
        }
    }

    /// <summary>
    /// A kept object named again: its owner, pose and the values the server holds, except those this client writes
    /// on its own objects (here they are newer). Its spawn hooks do not run again: it never went away here.
    /// </summary>
    private bool Refresh(NetworkObject networkObject, Messages.SpawnHeader header, ref WireReader reader)
    {
        var ownsIt = header.Owner == _manager.LocalClientId;
        if (!Messages.ReadSpawnValues(ref reader, networkObject, _manager.LocalClientId, header.Owner, keepOwnValues: ownsIt)) return false;
        SetOwner(networkObject, header.Owner);
        if (!ownsIt) networkObject.GameObject.Transform.SetPositionAndRotation(header.Position, header.Rotation);
        _resynced!.Add(networkObject.NetworkObjectId);
        return true;
    }

    private static uint SourceOf(NetworkObject networkObject) =>
        networkObject.IsSceneObject ? networkObject.SceneId : StableHash.Of(networkObject.CreatedName);

    public bool HandleDespawn(ReadOnlySpan<byte> body)
    {
        if (!Messages.ReadDespawn(body, out var id, out var destroy)) return false;
        if (!_byId.TryGetValue(id, out var networkObject))
        {
            _manager.Receiver.Refuse(NetworkManager.ServerClientId, "unknown despawn", $"The server despawned object {id}, which this peer does not have.");
            return true;
        }
        Deactivate(networkObject, destroy ? DestroyMode.Destroy : DestroyMode.Keep);
        return true;
    }

    public bool HandleOwnership(ReadOnlySpan<byte> body)
    {
        if (!Messages.ReadOwnership(body, out var id, out var owner)) return false;
        if (_byId.TryGetValue(id, out var networkObject)) SetOwner(networkObject, owner);
        return true;
    }

    // ---- Both ----------------------------------------------------------------------------------

    /// <summary>The object was destroyed without a despawn: the server tells everyone; a client forgets it.</summary>
    public void OnDestroyedWhileSpawned(NetworkObject networkObject)
    {
        // Deactivate removes the id before it runs hooks or destroys anything, so an object whose
        // despawn is under way is not despawned a second time from here.
        if (!_byId.ContainsKey(networkObject.NetworkObjectId)) return;
        // It is being destroyed here already; the clients' copies go with it.
        if (_manager.IsServer) Despawn(networkObject, destroyOnClients: true, destroyHere: false);
        else Deactivate(networkObject, DestroyMode.Keep);
    }

    /// <summary>At shutdown: despawn hooks everywhere, clones destroyed, scene objects kept.</summary>
    public void DespawnAllLocally()
    {
        foreach (var networkObject in _inOrder.ToArray())
        {
            Deactivate(networkObject, networkObject.IsSceneObject ? DestroyMode.Keep : DestroyMode.Destroy);
        }
        _byId.Clear();
        _inOrder.Clear();
        _unspawnedSceneObjects.Clear();
        _resynced = null;
        _nextId = 1;
    }

    private enum DestroyMode { Keep, Destroy }

    /// <summary>
    /// Brings an object to its spawned state without running spawn hooks; callers do that
    /// afterwards. On the server this leaves room to send the spawn message in between.
    /// </summary>
    private void Register(NetworkObject networkObject, ulong id, ulong owner, bool playerObject, bool destroyWithScene)
    {
        networkObject.NetworkObjectId = id;
        networkObject.OwnerClientId = owner;
        networkObject.IsPlayerObject = playerObject;
        networkObject.DestroyWithScene = destroyWithScene;
        var behaviours = networkObject.Behaviours;
        // Each component gets its position in the list as its index. The cast is lossless because
        // NetworkObject refuses more than 255 components.
        for (var i = 0; i < behaviours.Count; i++) behaviours[i].AttachTo(networkObject, (byte)i);
        networkObject.IsSpawned = true;
        _byId.Add(id, networkObject);
        _inOrder.Add(networkObject);
        // Only clones are kept across scene loads; a scene object is left alone whatever the flag
        // says.
        if (!destroyWithScene && !networkObject.IsSceneObject) _manager.Engine.Scenes.KeepAcrossLoads(networkObject.GameObject);
    }

    private static void RunSpawnHooks(NetworkObject networkObject)
    {
        foreach (var b in networkObject.Behaviours)
        {
            // A hook may have despawned the object already.
            if (!networkObject.IsSpawned) return;
            // The component list is built once and cached, so a component destroyed since then is
            // still in it.
            if (!b.IsDestroyed) b.RunNetworkSpawn();
        }
    }

    private void Deactivate(NetworkObject networkObject, DestroyMode mode)
    {
        if (!_byId.Remove(networkObject.NetworkObjectId)) return;
        _inOrder.Remove(networkObject);
        foreach (var b in networkObject.Behaviours)
        {
            if (!b.IsDestroyed) b.RunNetworkDespawn();
            // A scene object spawned again (by another server) starts a new run of sequence numbers.
            foreach (var v in b.Variables) v.HasSequence = false;
        }
        networkObject.IsSpawned = false;
        foreach (var client in _manager.ConnectedClients.Values)
        {
            if (client.PlayerObject == networkObject) client.PlayerObject = null;
        }
        if (networkObject.IsSceneObject && !_manager.IsServer && !networkObject.IsDestroyed)
            _unspawnedSceneObjects.TryAdd(networkObject.SceneId, networkObject);
        if (mode == DestroyMode.Destroy && !networkObject.GameObject.IsDestroyed) _manager.Engine.Destroy(networkObject.GameObject);
    }

    private void SetOwner(NetworkObject networkObject, ulong owner)
    {
        var previous = networkObject.OwnerClientId;
        // No hooks run when the owner stays the same.
        if (previous == owner) return;
        // Set before the hooks, which therefore see the new owner on the object and get the old
        // one as an argument.
        networkObject.OwnerClientId = owner;
        foreach (var b in networkObject.Behaviours) b.RunOwnershipChanged(previous, owner);
    }

    private void SendSpawn(NetworkObject networkObject, NetworkClient client)
    {
        var transport = _manager.ActiveTransport;
        if (transport is null || client.IsLocal) return;
        var source = networkObject.IsSceneObject ? networkObject.SceneId : StableHash.Of(networkObject.CreatedName);
        if (!Messages.WriteSpawn(_message, networkObject, source, client.ClientId))
        {
            Log.Error($"The spawn message of '{networkObject.GameObject.Name}' is too long to send; client {client.ClientId} will not have it.");
            return;
        }
        client.Outbox.Append(_message.Span);
    }

    private void Broadcast(ReadOnlySpan<byte> message)
    {
        var transport = _manager.ActiveTransport;
        if (transport is null) return;
        foreach (var client in _manager.RemoteClients) client.Outbox.Append(message);
    }

    /// <summary>
    /// False for NaN and both infinities, so one bad component is enough for HandleSpawn to reject
    /// the message.
    /// </summary>
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
