using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>
/// Decodes and applies packets from peers. Every byte is untrusted: a message that does not parse is dropped,
/// logged once per sender and kind, and on the server its sender is disconnected; a well-formed message that
/// asks for something not allowed (another owner's variable, a server-written one, an unknown object or call)
/// is dropped and logged once. Nothing thrown here leaves the receive path.
/// </summary>
internal sealed class MessageReceiver
{
    private readonly NetworkManager _manager;
    private readonly HashSet<(ulong Sender, string What)> _logged = new();

    public MessageReceiver(NetworkManager manager) => _manager = manager;

    /// <summary>Packets from clients that the server read to the end (tests and diagnostics).</summary>
    public long PacketsHandled { get; private set; }

    public void Forget(ulong sender) => _logged.RemoveWhere(e => e.Sender == sender);

    public void Clear() => _logged.Clear();

    // ---- Server side ---------------------------------------------------------------------------

    public void FromClient(NetworkClient client, ReadOnlySpan<byte> packet)
    {
        PacketsHandled++;
        if (packet.Length > Framing.MaxInboundPacketSize)
        {
            Malformed(client, "oversized packet");
            return;
        }
        while (Framing.TryNext(ref packet, out var kind, out var body, out _))
        {
            string? problem;
            try
            {
                problem = kind switch
                {
                    MessageKind.Variable => ClientVariable(client.ClientId, body),
                    MessageKind.Rpc => ClientRpc(client.ClientId, body),
                    _ => $"message kind {(byte)kind}",
                };
            }
            catch (Exception e)
            {
                // A body that throws is a fault of ours, but the sender's bytes triggered it: treat them as bad.
                _manager.Engine.Log.Error($"Handling a message from client {client.ClientId} failed: {e.Message}", e);
                problem = $"{kind} message that failed to apply";
            }
            if (problem is not null)
            {
                Malformed(client, problem);
                return;
            }
            if (!_manager.IsServer || !_manager.ConnectedClients.ContainsKey(client.ClientId)) return;
        }
        if (packet.Length > 0) Malformed(client, "truncated message");
    }

    /// <summary>A variable written by a client: only the owner, only owner-writable variables.</summary>
    private string? ClientVariable(ulong sender, ReadOnlySpan<byte> body)
    {
        var reader = new WireReader(body);
        if (!Messages.ReadVariableHeader(ref reader, out var objectId, out var behaviourIndex, out var variableIndex)) return "Variable message";
        if (!_manager.Objects.TryGet(objectId, out var networkObject))
        {
            Refuse(sender, "variable of an unknown object", $"Client {sender} wrote a variable of object {objectId}, which does not exist; dropped.");
            return null;
        }
        if (!TryVariable(networkObject, behaviourIndex, variableIndex, out var variable)) return "Variable message for a missing variable";
        if (variable.WritePermission != NetworkVariableWritePermission.Owner)
        {
            Refuse(sender, "server variable", $"Client {sender} tried to write a server-written variable of '{networkObject.GameObject.Name}'; refused.");
            return null;
        }
        if (networkObject.OwnerClientId != sender)
        {
            Refuse(sender, "foreign variable", $"Client {sender} tried to write a variable of '{networkObject.GameObject.Name}', owned by client {networkObject.OwnerClientId}; refused.");
            return null;
        }
        if (!variable.ReadValue(ref reader, wholeMessage: true)) return "Variable value";
        if (!variable.LastReadWasStale) _manager.Replicator.MarkDirty(variable, sender);
        return null;
    }

    /// <summary>A server RPC from a client. Any client may call it on any object; the body learns the sender.</summary>
    private string? ClientRpc(ulong sender, ReadOnlySpan<byte> body)
    {
        if (!Messages.ReadRpcHeader(body, out var objectId, out var behaviourIndex, out var rpcId, out var arguments)) return "Rpc message";
        if (!_manager.Objects.TryGet(objectId, out var networkObject))
        {
            Refuse(sender, "rpc on an unknown object", $"Client {sender} called remote call {rpcId} on object {objectId}, which does not exist; dropped.");
            return null;
        }
        var behaviours = networkObject.Behaviours;
        if (behaviourIndex >= behaviours.Count) return "Rpc message for a missing component";
        var behaviour = behaviours[behaviourIndex];
        if (!behaviour.Rpcs.TryGet(rpcId, out var entry))
        {
            Refuse(sender, "unknown rpc", $"Client {sender} called remote call {rpcId}, which {behaviour.GetType().Name} does not have; dropped.");
            return null;
        }
        if (entry.Direction != RpcDirection.Server)
        {
            Refuse(sender, "client rpc from a client", $"Client {sender} sent client RPC {rpcId}; only the server sends those. Dropped.");
            return null;
        }
        if (arguments.Length != entry.ArgumentBytes) return "Rpc arguments of the wrong length";
        return behaviour.InvokeRemote(entry, sender, arguments) ? null : "Rpc argument value";
    }

    // ---- Client side ---------------------------------------------------------------------------

    public void FromServer(ReadOnlySpan<byte> packet)
    {
        if (packet.Length > Framing.MaxInboundPacketSize)
        {
            MalformedFromServer("oversized packet");
            return;
        }
        while (Framing.TryNext(ref packet, out var kind, out var body, out _))
        {
            string? problem;
            try
            {
                problem = kind switch
                {
                    MessageKind.Approved => Approved(body),
                    MessageKind.ResumeKey => ResumeKey(body),
                    MessageKind.SyncEnd => SyncEnd(body),
                    MessageKind.Spawn => _manager.Objects.HandleSpawn(body) ? null : "Spawn message",
                    MessageKind.Despawn => _manager.Objects.HandleDespawn(body) ? null : "Despawn message",
                    MessageKind.Ownership => _manager.Objects.HandleOwnership(body) ? null : "Ownership message",
                    MessageKind.Variable => ServerVariable(body),
                    MessageKind.Rpc => ServerRpc(body),
                    _ => $"message kind {(byte)kind}",
                };
            }
            catch (Exception e)
            {
                _manager.Engine.Log.Error($"Handling a {kind} message from the server failed: {e.Message}", e);
                problem = null;
            }
            if (problem is not null)
            {
                MalformedFromServer(problem);
                return;
            }
            if (!_manager.IsListening) return;
        }
        if (packet.Length > 0) MalformedFromServer("truncated message");
    }

    private string? Approved(ReadOnlySpan<byte> body)
    {
        if (!Messages.ReadApproved(body, out var clientId, out var tickRate) || clientId == NetworkManager.ServerClientId) return "Approved message";
        return _manager.OnApproved(clientId, tickRate) ? null : "Approved message for another client";
    }

    private string? ResumeKey(ReadOnlySpan<byte> body)
    {
        if (!Messages.ReadResumeKey(body, out var key)) return "ResumeKey message";
        _manager.OnResumeKey(key);
        return null;
    }

    private string? SyncEnd(ReadOnlySpan<byte> body)
    {
        if (!body.IsEmpty) return "SyncEnd message";
        _manager.OnSyncEnd();
        return null;
    }

    private string? ServerVariable(ReadOnlySpan<byte> body)
    {
        var reader = new WireReader(body);
        if (!Messages.ReadVariableHeader(ref reader, out var objectId, out var behaviourIndex, out var variableIndex)) return "Variable message";
        if (!_manager.Objects.TryGet(objectId, out var networkObject)) return null;
        if (!TryVariable(networkObject, behaviourIndex, variableIndex, out var variable)) return "Variable message for a missing variable";
        return variable.ReadValue(ref reader, wholeMessage: true) ? null : "Variable value";
    }

    private string? ServerRpc(ReadOnlySpan<byte> body)
    {
        if (!Messages.ReadRpcHeader(body, out var objectId, out var behaviourIndex, out var rpcId, out var arguments)) return "Rpc message";
        if (!_manager.Objects.TryGet(objectId, out var networkObject)) return null;
        var behaviours = networkObject.Behaviours;
        if (behaviourIndex >= behaviours.Count) return "Rpc message for a missing component";
        var behaviour = behaviours[behaviourIndex];
        if (!behaviour.Rpcs.TryGet(rpcId, out var entry) || entry.Direction != RpcDirection.Client)
        {
            Refuse(NetworkManager.ServerClientId, "unknown rpc", $"The server sent remote call {rpcId}, which is no client RPC of {behaviour.GetType().Name}; dropped.");
            return null;
        }
        if (arguments.Length != entry.ArgumentBytes) return "Rpc arguments of the wrong length";
        return behaviour.InvokeRemote(entry, NetworkManager.ServerClientId, arguments) ? null : "Rpc argument value";
    }

    // ---- Shared --------------------------------------------------------------------------------

    private static bool TryVariable(NetworkObject networkObject, byte behaviourIndex, byte variableIndex, out NetworkVariableBase variable)
    {
        variable = null!;
        var behaviours = networkObject.Behaviours;
        if (behaviourIndex >= behaviours.Count) return false;
        var variables = behaviours[behaviourIndex].Variables;
        if (variableIndex >= variables.Count) return false;
        variable = variables[variableIndex];
        return true;
    }

    /// <summary>Logs a refused request once per sender and kind of problem.</summary>
    public void Refuse(ulong sender, string what, string message)
    {
        if (_logged.Add((sender, what))) _manager.Engine.Log.Warning(message);
    }

    private void Malformed(NetworkClient client, string what)
    {
        if (_logged.Add((client.ClientId, "malformed " + what)))
            _manager.Engine.Log.Warning($"Client {client.ClientId} sent a malformed {what}; dropped, and the client is disconnected.");
        _manager.Kick(client);
    }

    private void MalformedFromServer(string what)
    {
        if (_logged.Add((NetworkManager.ServerClientId, "malformed " + what)))
            _manager.Engine.Log.Warning($"The server sent a malformed {what}; the rest of its packet was dropped.");
    }
}
