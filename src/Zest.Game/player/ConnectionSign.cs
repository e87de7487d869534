using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Player;

/// <summary>
/// The small bad-connection sign on the owner's HUD: shown while the link to the host is poor (round trip over
/// 250 ms or loss over 5 %, as the connection probe measures them), and for three seconds after it recovers, so it
/// does not flicker on a link at the edge. The host's own game has no link and never shows it.
/// </summary>
public class ConnectionSign : Component
{
    public const float HoldSeconds = 3f;

    public GameObject sign = null!;

    /// <summary>The sign is up.</summary>
    public bool shown;

    /// <summary>The figures the sign last judged (for the readout and dumps).</summary>
    public float roundTripMs = -1;

    public float lossPercent = -1;

    private float _goodFor;

    protected override void OnStart() => Show(false);

    protected override void OnUpdate()
    {
        var link = Engine.Services.Get<NetworkManager>()?.Connection ?? ConnectionFigures.Unknown;
        roundTripMs = (float)link.RoundTripMs;
        lossPercent = (float)link.LossPercent;
        if (link.IsPoor)
        {
            _goodFor = 0f;
            Show(true);
            return;
        }
        _goodFor += Time.UnscaledDeltaTime;
        if (!link.IsKnown || _goodFor >= HoldSeconds) Show(false);
    }

    private void Show(bool up)
    {
        shown = up;
        if (sign.ActiveSelf != up) sign.SetActive(up);
    }
}
