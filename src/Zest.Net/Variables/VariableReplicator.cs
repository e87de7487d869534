using Zest.Net.Messaging;
using Zest.Net.Wire;

namespace Zest.Net;

/// <summary>
/// Dirty tracking of replicated variables. A change is sent at the next network tick: from the server to
/// every client that may read it except the client it came from, from a client (the owner) to the server.
/// Changes of sequenced variables go unreliable-sequenced; the tick after the last one, that value is sent once
/// more reliably, so a lost final change still arrives. A value with a least send interval that changes again too
/// soon stays pending until its turn (it has not come to rest, so it is not sent reliably meanwhile).
/// </summary>
internal sealed class VariableReplicator
{
    private readonly NetworkManager _manager;
    private readonly List<NetworkVariableBase> _dirty = new();
    private readonly List<(NetworkVariableBase Variable, ulong Source)> _settling = new();
    private readonly List<(NetworkVariableBase Variable, ulong Source)> _sentSequenced = new();
    private readonly List<NetworkVariableBase> _waiting = new();
    private readonly ByteBuffer _message = new(160);

    public VariableReplicator(NetworkManager manager) => _manager = manager;

    public int DirtyCount => _dirty.Count;

    /// <param name="settles">
    /// False for a sequenced value the server passes on from a datagram that may be lost: a gap in its owner's stream
    /// (jitter, one lost datagram) is no rest, and the owner sends its resting value reliably itself, which settles it then.
    /// </param>
    public void MarkDirty(NetworkVariableBase variable, ulong source, bool settles = true)
    {
        if (!variable.IsDirty)
        {
            variable.IsDirty = true;
            variable.DirtySource = source;
            variable.Settles = settles;
            _dirty.Add(variable);
            return;
        }
        variable.Settles |= settles;
        if (variable.DirtySource != source)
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
        // Sequenced values that did not change again for their settling time have come to rest: send them reliably.
        var now = _manager.Engine.Time.RealTime;
        var kept = 0;
        for (var i = 0; i < _settling.Count; i++)
        {
            var (variable, source) = _settling[i];
            if (variable.IsDirty) continue;
            if (now - variable.LastSentAt < variable.SettleAfterSeconds)
            {
                _settling[kept++] = (variable, source);
                continue;
            }
            Send(transport, variable, source, NetworkDelivery.Reliable);
        }
        _settling.RemoveRange(kept, _settling.Count - kept);
        foreach (var variable in _dirty)
        {
            if (variable.MinSendInterval > 0 && now - variable.LastSentAt < variable.MinSendInterval)
            {
                _waiting.Add(variable);
                continue;
            }
            variable.LastSentAt = now;
            var source = variable.DirtySource;
            variable.IsDirty = false;
            variable.DirtySource = NetworkVariableBase.NoSource;
            if (!variable.IsSequenced)
            {
                Send(transport, variable, source, NetworkDelivery.Reliable);
                continue;
            }
            if (Send(transport, variable, source, NetworkDelivery.UnreliableSequenced) && variable.Settles) _sentSequenced.Add((variable, source));
        }
        _dirty.Clear();
        _dirty.AddRange(_waiting);
        _waiting.Clear();
        _settling.AddRange(_sentSequenced);
        _sentSequenced.Clear();
    }

    public void Clear()
    {
        foreach (var variable in _dirty)
        {
            variable.IsDirty = false;
            variable.DirtySource = NetworkVariableBase.NoSource;
        }
        _dirty.Clear();
        _waiting.Clear();
        _settling.Clear();
        _sentSequenced.Clear();
    }

    private bool Send(NetworkTransport transport, NetworkVariableBase variable, ulong source, NetworkDelivery delivery)
    {
        var behaviour = variable.Behaviour;
        var networkObject = behaviour?.NetworkObject;
        if (behaviour is null || networkObject is null || !networkObject.IsSpawned) return false;

        // Poses that may be lost share one message header a datagram: most of a match's bytes are poses.
        var pose = delivery != NetworkDelivery.Reliable && variable is NetworkVariable<TimedPose>;
        var small = delivery != NetworkDelivery.Reliable && variable.IsSmallSequenced;
        if (pose || small)
        {
            _message.Clear();
            Messages.WriteVariableEntry(_message, networkObject, behaviour, variable);
        }
        else
        {
            Messages.WriteVariable(_message, networkObject, behaviour, variable);
        }
        if (_manager.IsServer)
        {
            foreach (var client in _manager.RemoteClients)
            {
                if (client.ClientId == source || !variable.CanRead(client.ClientId, networkObject.OwnerClientId)) continue;
                if (pose) client.Outbox.AppendPose(_message.Span);
                else if (small) client.Outbox.AppendValue(_message.Span);
                else client.Outbox.Append(_message.Span, delivery);
            }
        }
        else if (pose)
        {
            _manager.ServerOutbox.AppendPose(_message.Span);
        }
        else if (small)
        {
            _manager.ServerOutbox.AppendValue(_message.Span);
        }
        else
        {
            _manager.ServerOutbox.Append(_message.Span, delivery);
        }
        return true;
    }
}
