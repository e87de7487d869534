using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.Common;
using Zest.Game.Player;
using Zest.Net;

namespace Zest.Game.Session;

/// <summary>
/// Tells the host which lobby player a network client is: the owner publishes the player id it signed in with,
/// and the host's copy hands it to its <see cref="ServerManager"/>, which removes that player from the lobby
/// when the client leaves and heartbeats it meanwhile. The host also says here, for everyone, when the player's
/// link has gone quiet or broke: its name tag is then greyed and says "reconnecting".
/// </summary>
public class LobbyMember : NetworkBehaviour
{
    /// <summary>Real seconds without a word from a client before the others see it as reconnecting.</summary>
    public const float QuietSeconds = 5f;

    public const string ReconnectingText = "reconnecting";

    public static readonly Color ReconnectingColor = new(0.55f, 0.55f, 0.55f, 0.8f);

    public NetworkVariable<FixedString128> lobbyPlayerId =
        new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);

    /// <summary>Written by the host: this player's link is quiet or broken, and its place is kept for it.</summary>
    public NetworkVariable<bool> reconnecting =
        new(false, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);

    private bool _listening;
    private (string Text, Color Color)? _header;

    public bool IsReconnecting => reconnecting.Value;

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

    protected override void OnUpdate()
    {
        if (!IsSpawned || !IsServer || NetworkManager is not { } network) return;
        var quiet = OwnerClientId != NetworkManager.ServerClientId
            && (network.ConnectedClients.TryGetValue(OwnerClientId, out var client) && client.IsWaiting
                || network.SilenceSeconds(OwnerClientId) >= QuietSeconds);
        if (reconnecting.Value != quiet) reconnecting.Value = quiet;
    }

    /// <summary>
    /// After the name tag's own refresh in the frame: a reconnecting player's tag is greyed, and the line above the
    /// name (the VIP header) says "reconnecting" until it is back.
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (GetComponent<PlayerNetwork>() is not { playerName: { } tag, vipHeader: { } header }) return;
        if (!reconnecting.Value)
        {
            if (_header is not { } kept) return;
            (header.Text, header.Color) = kept;
            header.GameObject.SetActive(false); // the tag's own refresh shows it again when it should be
            _header = null;
            return;
        }
        _header ??= (header.Text, header.Color);
        tag.Color = ReconnectingColor;
        header.Text = ReconnectingText;
        header.Color = ReconnectingColor;
        if (!header.GameObject.ActiveSelf) header.GameObject.SetActive(true);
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
