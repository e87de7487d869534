using System.Numerics;
using Zest.Engine;
using Zest.Game.Content;
using Zest.Game.Player;
using Zest.Game.Tests.Fixtures;
using Zest.Net;

namespace Zest.Game.Tests.Player;

/// <summary>
/// Every owner-only server call of the player object, sent by a peer that does not own the object it goes
/// through: the networking layer refuses it by the call's row before its body runs, and nothing it would do happens.
/// </summary>
public sealed class OwnerOnlyCallsTests : IDisposable
{
    private readonly MatchPeers _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>Well-formed arguments the body would accept: the thrower's own position, a unit rotation, index 1.</summary>
    private static byte[] Arguments(RpcEntry entry, Vector3 near)
    {
        var bytes = new List<byte>();
        foreach (var type in entry.ArgumentTypes)
        {
            if (type == typeof(Vector3)) bytes.AddRange(RawWire.Pose(near, Quaternion.Identity)[..12]);
            else if (type == typeof(Quaternion)) bytes.AddRange(RawWire.Pose(Vector3.Zero, Quaternion.Identity)[12..]);
            else if (type == typeof(bool)) bytes.Add(1);
            else bytes.AddRange(RawWire.Int(1));
        }
        return [.. bytes];
    }

    [Fact]
    public void Each_owner_only_call_through_another_players_object_is_refused_by_the_networking_layer()
    {
        var host = _match.AddHost();
        var client = _match.AddClientByFindMatch();
        using var raw = new RawClient(_match.Network, host.Transport.ConnectionPort);
        _match.RunUntil(() => host.Network.ConnectedClientsIds.Count == 3, 2f, "the raw client did not connect");
        var rawId = host.Network.ConnectedClientsIds[^1];
        var victims = new[] { host.LocalPlayer, host.Players[client.Network.LocalClientId] };
        var shot = victims.Select(v => v.GetComponentInChildren<SoundManagerNet>()!).ToArray();
        var playsBefore = shot.Sum(s => s.shootAudioSource.PlayCount + s.mainAudioSource.PlayCount + s.chatAud1.PlayCount + s.chatAud2.PlayCount + s.chatAud3.PlayCount);

        var calls = new List<(NetworkBehaviour Component, RpcEntry Row)>();
        foreach (var victim in victims)
        {
            foreach (var component in victim.GameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true))
            {
                foreach (var row in component.RemoteCalls.Where(r => r.Direction == RpcDirection.Server && r.Access == RpcAccess.Owner))
                {
                    calls.Add((component, row));
                    raw.Send(RawWire.Rpc((uint)component.NetworkObjectId, component.BehaviourIndex, row.Id, Arguments(row, victim.Transform.Position)));
                }
            }
        }
        _match.Step(3);
        raw.Poll();

        // The player's own calls (four of its gun, grenade and sky, seven of the sound board) and three of each of its two animation synchronisers.
        Assert.Equal(2 * 17, calls.Count);
        Assert.All(calls, call => Assert.Equal(1, call.Row.RefusedCalls));
        // The log has room for the first few refusals; the rest are counted once the window is over.
        var (first, firstRow) = calls[0];
        Assert.Single(host.Log.Entries, e => e.Message == $"{first.GetType().Name}.{firstRow.Name} from client {rawId} through '{first.GameObject.Name}' was refused: only its owner, client 0, may call it.");
        Assert.Equal(RefusalLog.LinesPerWindow, host.Log.Entries.Count(e => e.Message.Contains($"from client {rawId} through") && e.Message.Contains("may call it.")));
        Assert.DoesNotContain(host.Engine.Objects, o => !o.IsDestroyed && o.Name == GrenadeTemplate.Name);
        Assert.Equal(Skies.Materials()[0].Name, host.Engine.Render.Skybox!.Name);
        Assert.All(victims, v => Assert.False(v.handsGo!.ActiveSelf));
        Assert.Equal(playsBefore, shot.Sum(s => s.shootAudioSource.PlayCount + s.mainAudioSource.PlayCount + s.chatAud1.PlayCount + s.chatAud2.PlayCount + s.chatAud3.PlayCount));
        Assert.Contains(host.Network.ConnectedClientsIds, id => id == rawId);
    }
}
