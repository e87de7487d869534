using Zest.Game.Common;
using Zest.Net;

namespace Zest.Game.Session;

/// <summary>
/// Tells the host which lobby player a network client is: the owner publishes the player id it signed in with,
/// and the host's copy hands it to its <see cref="ServerManager"/>, which removes that player from the lobby
/// when the client leaves and heartbeats it meanwhile.
/// </summary>
public class LobbyMember : NetworkBehaviour
{
    public NetworkVariable<FixedString128> lobbyPlayerId =
        new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);

    private bool _listening;

    protected override void OnNetworkSpawn()
    {
        if (IsOwner)
        {
            lobbyPlayerId.Value = new FixedString128(SignedInPlayerId());
            return;
        }
        if (!IsServer || _listening) return;
        _listening = true;
        lobbyPlayerId.OnValueChanged += (_, now) => Report(now);
        Report(lobbyPlayerId.Value);
    }

    private void Report(FixedString128 value)
    {
        var playerId = value.ToString();
        if (playerId.Length == 0) return;
        Engine.FindObjectOfType<ServerManager>()?.RememberLobbyPlayer(OwnerClientId, playerId);
    }

    private string SignedInPlayerId()
    {
        var online = Engine.Services.Get<IOnlinePlatform>();
        try
        {
            return online?.Auth.PlayerId ?? "";
        }
        catch (InvalidOperationException)
        {
            return ""; // not signed in: there is no lobby player to name
        }
    }
}
