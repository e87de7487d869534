using System.Globalization;
using Zest.Engine;
using Zest.Engine.UI;
using Zest.Game.Common;
using Zest.Net;

namespace Zest.Game.Session;

/// <summary>
/// Says "Reconnecting…" with the seconds it has been trying while this client's link to the match is quiet or
/// broken; the world behind it stays as it was until the link is back, or until the client gives up and the
/// lobby screen says why.
/// </summary>
public class ReconnectingLabel : Component
{
    public const string Text = "Reconnecting…";

    public Label label = null!;

    private int _shownSeconds = -1;

    protected override void OnUpdate()
    {
        var network = this.Network();
        var seconds = network is { IsClient: true, IsServer: false, IsListening: true, IsConnectedClient: true }
            ? network.SilenceSeconds(NetworkManager.ServerClientId)
            : 0;
        var shown = network is { IsReconnecting: true } || seconds >= LobbyMember.QuietSeconds;
        if (label.GameObject.ActiveSelf != shown) label.GameObject.SetActive(shown);
        if (!shown)
        {
            _shownSeconds = -1;
            return;
        }
        var whole = (int)seconds;
        if (whole == _shownSeconds) return;
        _shownSeconds = whole;
        label.Text = $"{Text} {whole.ToString(CultureInfo.InvariantCulture)} s";
    }
}
