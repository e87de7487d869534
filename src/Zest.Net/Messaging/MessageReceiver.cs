using Zest.Net.Wire;

namespace Zest.Net.Messaging;

/// <summary>
/// Decodes and applies packets from peers. Every byte is untrusted: a message that does not parse is dropped,
/// logged once per sender and kind, and on the server its sender is disconnected; a well-formed message that
/// asks for something not allowed (another owner's variable, a server-written one, an unknown object or call, a
/// server RPC its row's access or rate refuses) is dropped and logged once, within the refusal budget.
/// Nothing thrown here leaves the receive path.
/// </summary>
internal sealed class MessageReceiver
{
    private readonly NetworkManager _manager;

    public MessageReceiver(NetworkManager manager) => _manager = manager;

    /// <summary>Packets from clients that the server read to the end (tests and diagnostics).</summary>
    public long PacketsHandled { get; private set; }

    public void Forget(ulong sender) => _manager.Refusals.Forget(sender);

    public void Clear() => _manager.Refusals.Clear();

    // ---- Server side ---------------------------------------------------------------------------

    /// <summary>One datagram from a client: its reliable messages that became whole, in order, then the rest.</summary>
    public void FromClient(NetworkClient client, ReadOnlySpan<byte> datagram)
    {
        PacketsHandled++;
        var inbox = client.Inbox;
        if (inbox.Read(datagram, client.Outbox, _manager.Time.RealTime) is { } bad)
        {
            Malformed(client, bad);
            return;
        }
        while (inbox.TryNextReliable(out var kind, out var body, out var malformed))
        {
            if (!FromClient(client, kind, body, reliable: true)) return;
        }
        if (StreamBroken(inbox))
        {
            Malformed(client, "reliable stream");
            return;
        }
        inbox.Compact();
        var rest = inbox.Unreliable;
        while (Framing.TryNext(ref rest, out var kind, out var body, out _))
        {
            if (!FromClient(client, kind, body, reliable: false)) return;
        }
    }

    private static bool StreamBroken(Inbox inbox) => !inbox.TryNextReliable(out _, out _, out var malformed) && malformed;

    /// <summary>Applies one message; false when the client is gone (kicked for it, or it left).</summary>
    private bool FromClient(NetworkClient client, MessageKind kind, ReadOnlySpan<byte> body, bool reliable)
    {
        MessageOutcome outcome;
        try
        {
            outcome = kind switch
            {
                MessageKind.Variable => VariableFromClient(client.ClientId, body, reliable),
                MessageKind.Poses or MessageKind.Values => BatchFromClient(client.ClientId, kind, body),
                MessageKind.Rpc => ServerRpcFromClient(client.ClientId, body),
                MessageKind.Probe => ProbeFromClient(client, body),
                MessageKind.Leaving => LeavingFromClient(client, body),
                _ => MessageOutcome.MalformedAs($"message kind {(byte)kind}"),
            };
        }
        catch (Exception e)
        {
            // A body that throws is a fault of ours, but the sender's bytes triggered it: treat them as bad.
            _manager.Engine.Log.Error($"Handling a message from client {client.ClientId} failed: {e.Message}", e);
            outcome = MessageOutcome.MalformedAs($"{kind} message that failed to apply");
        }
        if (outcome.Malformed is { } what)
        {
            Malformed(client, what);
            return false;
        }
        return _manager.IsServer && _manager.ConnectedClients.ContainsKey(client.ClientId);
    }

    /// <summary>A variable written by a client: only the owner, only owner-writable variables.</summary>
    private MessageOutcome VariableFromClient(ulong sender, ReadOnlySpan<byte> body, bool reliable)
    {
        var reader = new WireReader(body);
        return VariableFromClient(sender, ref reader, reliable, batch: MessageKind.Variable);
    }

    /// <summary>A client's poses or small values, one after another; an entry that is refused leaves the rest unread.</summary>
    private MessageOutcome BatchFromClient(ulong sender, MessageKind kind, ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty) return MessageOutcome.MalformedAs($"{kind} message");
        var reader = new WireReader(body);
        while (!reader.AtEnd)
        {
            var outcome = VariableFromClient(sender, ref reader, reliable: false, batch: kind);
            if (outcome != MessageOutcome.Applied) return outcome;
        }
        return MessageOutcome.Applied;
    }

    private MessageOutcome VariableFromClient(ulong sender, ref WireReader reader, bool reliable, MessageKind batch)
    {
        if (!Messages.ReadVariableHeader(ref reader, out var objectId, out var behaviourIndex, out var variableIndex)) return MessageOutcome.MalformedAs("Variable message");
        if (!_manager.Objects.TryGet(objectId, out var networkObject))
            return Refuse(sender, "variable of an unknown object", $"Client {sender} wrote a variable of object {objectId}, which does not exist; dropped.");
        if (!TryVariable(networkObject, behaviourIndex, variableIndex, out var variable)) return MessageOutcome.MalformedAs("Variable message for a missing variable");
        if (!Fits(batch, variable)) return MessageOutcome.MalformedAs($"{batch} entry of another kind of value");
        if (variable.WritePermission != NetworkVariableWritePermission.Owner)
            return Refuse(sender, "server variable", $"Client {sender} tried to write a server-written variable of '{networkObject.GameObject.Name}'; refused.");
        if (networkObject.OwnerClientId != sender)
            return Refuse(sender, "foreign variable", $"Client {sender} tried to write a variable of '{networkObject.GameObject.Name}', owned by client {networkObject.OwnerClientId}; refused.");
        if (!variable.ReadValue(ref reader, wholeMessage: batch == MessageKind.Variable)) return MessageOutcome.MalformedAs("Variable value");
        // A resting value that came reliably settles here too, though its loose copy came first.
        if (!variable.LastReadWasStale || (reliable && variable.LastReadWasRepeat))
            _manager.Replicator.MarkDirty(variable, sender, settles: reliable || !variable.IsSequenced);
        return MessageOutcome.Applied;
    }

    /// <summary>A server RPC from a client: its row's access and rate decide before the body runs, which learns the sender.</summary>
    private MessageOutcome ServerRpcFromClient(ulong sender, ReadOnlySpan<byte> body)
    {
        if (!Messages.ReadRpcHeader(body, out var objectId, out var behaviourIndex, out var rpcId, out var arguments)) return MessageOutcome.MalformedAs("Rpc message");
        if (!_manager.Objects.TryGet(objectId, out var networkObject))
            return Refuse(sender, "rpc on an unknown object", $"Client {sender} called remote call {rpcId} on object {objectId}, which does not exist; dropped.");
        var behaviours = networkObject.Behaviours;
        if (behaviourIndex >= behaviours.Count) return MessageOutcome.MalformedAs("Rpc message for a missing component");
        var behaviour = behaviours[behaviourIndex];
        if (!behaviour.Rpcs.TryGet(rpcId, out var entry))
            return Refuse(sender, "unknown rpc", $"Client {sender} called remote call {rpcId}, which {behaviour.GetType().Name} does not have; dropped.");
        if (entry.Direction != RpcDirection.Server)
            return Refuse(sender, "client rpc from a client", $"Client {sender} sent client RPC {rpcId}; only the server sends those. Dropped.");
        if (arguments.Length != entry.ArgumentBytes) return MessageOutcome.MalformedAs("Rpc arguments of the wrong length");
        if (!behaviour.Admits(entry, sender, _manager)) return MessageOutcome.Refused;
        return MessageOutcome.AppliedIf(behaviour.InvokeRemote(entry, sender, arguments), "Rpc argument value");
    }

    /// <summary>A client that says it leaves goes now, its place not kept: its goodbye on the transport may be lost.</summary>
    private MessageOutcome LeavingFromClient(NetworkClient client, ReadOnlySpan<byte> body)
    {
        if (!body.IsEmpty) return MessageOutcome.MalformedAs("Leaving message");
        _manager.ClientLeaving(client);
        return MessageOutcome.Applied;
    }

    /// <summary>A client's connection probe, answered at once; more than ten a second are not answered.</summary>
    private MessageOutcome ProbeFromClient(NetworkClient client, ReadOnlySpan<byte> body)
    {
        if (!Messages.ReadProbe(body, out var number)) return MessageOutcome.MalformedAs("Probe message");
        var now = _manager.Time.RealTime;
        if (now - client.LastProbeAnsweredAt < 0.1) return MessageOutcome.Applied;
        client.LastProbeAnsweredAt = now;
        client.Outbox.AnswerProbe(number, now);
        return MessageOutcome.Applied;
    }

    // ---- Client side ---------------------------------------------------------------------------

    /// <summary>One datagram from the server: its reliable messages that became whole, in order, then the rest.</summary>
    public void FromServer(ReadOnlySpan<byte> datagram)
    {
        var inbox = _manager.ServerInbox;
        if (inbox.Read(datagram, _manager.ServerOutbox, _manager.Time.RealTime) is { } bad)
        {
            MalformedFromServer(bad);
            return;
        }
        while (inbox.TryNextReliable(out var kind, out var body, out _))
        {
            if (!FromServer(kind, body)) return;
        }
        if (StreamBroken(inbox))
        {
            // Nothing after a break in the stream can be read: it starts over clean, and the server learns nothing was taken.
            MalformedFromServer("reliable stream");
            inbox.Stream.Clear();
            return;
        }
        inbox.Compact();
        var rest = inbox.Unreliable;
        while (Framing.TryNext(ref rest, out var kind, out var body, out _))
        {
            if (!FromServer(kind, body)) return;
        }
    }

    /// <summary>Applies one message; false when the rest of what came must be dropped.</summary>
    private bool FromServer(MessageKind kind, ReadOnlySpan<byte> body)
    {
        MessageOutcome outcome;
        try
        {
            outcome = kind switch
            {
                MessageKind.Approved => Approved(body),
                MessageKind.ResumeKey => ResumeKey(body),
                MessageKind.SyncEnd => SyncEnd(body),
                MessageKind.Spawn => MessageOutcome.AppliedIf(_manager.Objects.HandleSpawn(body), "Spawn message"),
                MessageKind.Despawn => MessageOutcome.AppliedIf(_manager.Objects.HandleDespawn(body), "Despawn message"),
                MessageKind.Ownership => MessageOutcome.AppliedIf(_manager.Objects.HandleOwnership(body), "Ownership message"),
                MessageKind.Variable => VariableFromServer(body),
                MessageKind.Poses or MessageKind.Values => BatchFromServer(kind, body),
                MessageKind.Rpc => ClientRpcFromServer(body),
                MessageKind.ProbeAnswer => ProbeAnswer(body),
                _ => MessageOutcome.MalformedAs($"message kind {(byte)kind}"),
            };
        }
        catch (Exception e)
        {
            _manager.Engine.Log.Error($"Handling a {kind} message from the server failed: {e.Message}", e);
            outcome = MessageOutcome.Applied;
        }
        if (outcome.Malformed is { } what)
        {
            MalformedFromServer(what);
            return true;
        }
        return _manager.IsListening;
    }

    private MessageOutcome ProbeAnswer(ReadOnlySpan<byte> body)
    {
        if (!Messages.ReadProbeAnswer(body, out var number, out var heldMs)) return MessageOutcome.MalformedAs("ProbeAnswer message");
        // The server held the probe until its next datagram: that time is no part of the network's round trip.
        _manager.Probe.Answered(number, _manager.Time.RealTime - heldMs / 1000.0);
        return MessageOutcome.Applied;
    }

    private MessageOutcome Approved(ReadOnlySpan<byte> body)
    {
        if (!Messages.ReadApproved(body, out var clientId, out var tickRate, out var clientTickRate) || clientId == NetworkManager.ServerClientId) return MessageOutcome.MalformedAs("Approved message");
        return MessageOutcome.AppliedIf(_manager.OnApproved(clientId, tickRate, clientTickRate), "Approved message for another client");
    }

    private MessageOutcome ResumeKey(ReadOnlySpan<byte> body)
    {
        if (!Messages.ReadResumeKey(body, out var key)) return MessageOutcome.MalformedAs("ResumeKey message");
        _manager.OnResumeKey(key);
        return MessageOutcome.Applied;
    }

    private MessageOutcome SyncEnd(ReadOnlySpan<byte> body)
    {
        if (!body.IsEmpty) return MessageOutcome.MalformedAs("SyncEnd message");
        _manager.OnSyncEnd();
        return MessageOutcome.Applied;
    }

    private MessageOutcome VariableFromServer(ReadOnlySpan<byte> body)
    {
        var reader = new WireReader(body);
        return VariableFromServer(ref reader, MessageKind.Variable, out _);
    }

    /// <summary>The server's poses or small values, one after another; after an object this client does not have, the rest are left.</summary>
    private MessageOutcome BatchFromServer(MessageKind kind, ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty) return MessageOutcome.MalformedAs($"{kind} message");
        var reader = new WireReader(body);
        while (!reader.AtEnd)
        {
            var outcome = VariableFromServer(ref reader, kind, out var known);
            if (outcome != MessageOutcome.Applied || !known) return outcome;
        }
        return MessageOutcome.Applied;
    }

    private MessageOutcome VariableFromServer(ref WireReader reader, MessageKind batch, out bool known)
    {
        known = false;
        if (!Messages.ReadVariableHeader(ref reader, out var objectId, out var behaviourIndex, out var variableIndex)) return MessageOutcome.MalformedAs("Variable message");
        // An object this client no longer has (despawned while the value travelled) is no fault of the sender.
        if (!_manager.Objects.TryGet(objectId, out var networkObject)) return MessageOutcome.Applied;
        if (!TryVariable(networkObject, behaviourIndex, variableIndex, out var variable)) return MessageOutcome.MalformedAs("Variable message for a missing variable");
        if (!Fits(batch, variable)) return MessageOutcome.MalformedAs($"{batch} entry of another kind of value");
        known = true;
        return MessageOutcome.AppliedIf(variable.ReadValue(ref reader, wholeMessage: batch == MessageKind.Variable), "Variable value");
    }

    /// <summary>A batch's entries must be what its kind says; a lone Variable message may be any variable.</summary>
    private static bool Fits(MessageKind batch, NetworkVariableBase variable) => batch switch
    {
        MessageKind.Poses => variable is NetworkVariable<TimedPose> { IsSequenced: true },
        MessageKind.Values => variable.IsSmallSequenced,
        _ => true,
    };

    /// <summary>A client RPC from the server: it runs here only if this component has it as a client RPC.</summary>
    private MessageOutcome ClientRpcFromServer(ReadOnlySpan<byte> body)
    {
        if (!Messages.ReadRpcHeader(body, out var objectId, out var behaviourIndex, out var rpcId, out var arguments)) return MessageOutcome.MalformedAs("Rpc message");
        if (!_manager.Objects.TryGet(objectId, out var networkObject)) return MessageOutcome.Applied;
        var behaviours = networkObject.Behaviours;
        if (behaviourIndex >= behaviours.Count) return MessageOutcome.MalformedAs("Rpc message for a missing component");
        var behaviour = behaviours[behaviourIndex];
        if (!behaviour.Rpcs.TryGet(rpcId, out var entry) || entry.Direction != RpcDirection.Client)
            return Refuse(NetworkManager.ServerClientId, "unknown rpc", $"The server sent remote call {rpcId}, which is no client RPC of {behaviour.GetType().Name}; dropped.");
        if (arguments.Length != entry.ArgumentBytes) return MessageOutcome.MalformedAs("Rpc arguments of the wrong length");
        return MessageOutcome.AppliedIf(behaviour.InvokeRemote(entry, NetworkManager.ServerClientId, arguments), "Rpc argument value");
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

    /// <summary>Logs a refused request once per sender and kind of problem, within the refusal budget.</summary>
    public MessageOutcome Refuse(ulong sender, string what, string message)
    {
        _manager.Refusals.Once(sender, 0, what, message);
        return MessageOutcome.Refused;
    }

    private void Malformed(NetworkClient client, string what)
    {
        _manager.Refusals.Once(client.ClientId, 0, "malformed " + what,
            $"Client {client.ClientId} sent a malformed {what}; dropped, and the client is disconnected.");
        _manager.Kick(client);
    }

    private void MalformedFromServer(string what) =>
        _manager.Refusals.Once(NetworkManager.ServerClientId, 0, "malformed " + what,
            $"The server sent a malformed {what}; the rest of its packet was dropped.");
}
