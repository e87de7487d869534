using Zest.Net.Messaging;
using Zest.Net.Wire;

namespace Zest.Net;

/// <summary>
/// Dirty tracking of replicated variables. A change is sent at the next network tick: from the server to
/// every client that may read it except the client it came from, from a client (the owner) to the server.
/// </summary>
internal sealed class VariableReplicator
{
    private readonly NetworkManager _manager;
    private readonly List<NetworkVariableBase> _dirty = new();
    private readonly ByteBuffer _message = new(160);

    public VariableReplicator(NetworkManager manager) => _manager = manager;

    public int DirtyCount => _dirty.Count;

    public void MarkDirty(NetworkVariableBase variable, ulong source)
    {
        if (!variable.IsDirty)
        {
            variable.IsDirty = true;
            variable.DirtySource = source;
            _dirty.Add(variable);
        }
        else if (variable.DirtySource != source)
        {
            variable.DirtySource = NetworkVariableBase.NoSource;
        }
    }

    /// <summary>Queues every pending change in the outboxes.</summary>
    public void Collect()
    {
        var transport = _manager.ActiveTransport;
        if (transport is null)
        {
            Clear();
            return;
        }
        foreach (var variable in _dirty)
        {
            var source = variable.DirtySource;
            variable.IsDirty = false;
            variable.DirtySource = NetworkVariableBase.NoSource;
            var behaviour = variable.Behaviour;
            var networkObject = behaviour?.NetworkObject;
            if (behaviour is null || networkObject is null || !networkObject.IsSpawned) continue;

            Write(_message, networkObject, behaviour, variable);
            if (_manager.IsServer)
            {
                foreach (var client in _manager.RemoteClients)
                {
                    if (client.ClientId == source || !variable.CanRead(client.ClientId, networkObject.OwnerClientId)) continue;
                    client.Outbox.Append(_message.Span, transport, client.ConnectionId);
                }
            }
            else
            {
                _manager.ServerOutbox.Append(_message.Span, transport, NetworkTransport.ServerConnectionId);
            }
        }
        _dirty.Clear();
    }

    public void Clear()
    {
        foreach (var variable in _dirty)
        {
            variable.IsDirty = false;
            variable.DirtySource = NetworkVariableBase.NoSource;
        }
        _dirty.Clear();
    }

    /// <summary>One variable message: header, object id, behaviour index, variable index, value.</summary>
    internal static void Write(ByteBuffer buffer, NetworkObject networkObject, NetworkBehaviour behaviour, NetworkVariableBase variable)
    {
        buffer.Clear();
        var at = Framing.Begin(buffer, MessageKind.Variable);
        buffer.WriteUInt32((uint)networkObject.NetworkObjectId);
        buffer.WriteByte(behaviour.BehaviourIndex);
        buffer.WriteByte(variable.Index);
        variable.WriteValue(buffer);
        Framing.End(buffer, at);
    }
}
