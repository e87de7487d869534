using Zest.Engine;
using Zest.Engine.UI;
using Zest.Game.Common;

namespace Zest.Game.Session;

/// <summary>
/// Says "Connecting to the match..." while this peer has started as a client and its own player has not arrived:
/// the lobby screen's camera is off by then, so without it a joining player looks at a black screen for as long as
/// the host takes to answer (or until the connection fails and the lobby screen comes back).
/// </summary>
public class ConnectingLabel : Component
{
    public const string Text = "Connecting to the match...";

    public Label label = null!;

    protected override void OnStart() => label.Text = Text;

    protected override void OnUpdate()
    {
        var network = this.Network();
        var joining = network is { IsClient: true, IsServer: false, IsListening: true };
        var arrived = joining && network!.LocalPlayerObject is not null;
        var connecting = joining && !arrived;
        if (label.GameObject.ActiveSelf != connecting) label.GameObject.SetActive(connecting);
        // The player is in: nothing more to say in this scene (leaving loads a fresh lobby screen).
        if (arrived) Enabled = false;
    }
}
