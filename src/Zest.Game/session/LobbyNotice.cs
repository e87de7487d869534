using Zest.Engine;
using Zest.Engine.UI;

namespace Zest.Game.Session;

/// <summary>
/// The latest session notice (the host went, the services went) as a line of its own on the lobby screen, under
/// the matchmaking panel where the player looks to start again; the console panel keeps it as well. It goes once
/// a match is being started or joined from this lobby screen, or after <see cref="ShowSeconds"/> of real time.
/// </summary>
public class LobbyNotice : Component
{
    public const float ShowSeconds = 30f;

    /// <summary>The strip that carries <see cref="label"/>; shown only while there is something to say.</summary>
    public GameObject panel = null!;

    public Label label = null!;

    /// <summary>Its gate tells when a match is being started or joined.</summary>
    public ServerManager? server;

    private double _hideAt;
    private MatchGate? _watched;

    public bool IsShown => panel.ActiveSelf;

    public void Show(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        label.Text = text;
        panel.SetActive(true);
        _hideAt = Time.RealTime + ShowSeconds;
    }

    public void Hide() => panel.SetActive(false);

    protected override void OnStart()
    {
        // Told of every start as it claims the gate, so one that fails at once (no match to find) still counts:
        // the player has moved on.
        _watched = server?.gate;
        if (_watched is not null) _watched.Entered += Hide;
    }

    protected override void OnUpdate()
    {
        if (IsShown && Time.RealTime >= _hideAt) Hide();
    }

    protected override void OnDestroyed()
    {
        if (_watched is not null) _watched.Entered -= Hide;
        _watched = null;
    }
}
