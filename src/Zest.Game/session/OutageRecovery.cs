using Zest.Engine;

namespace Zest.Game.Session;

/// <summary>
/// The services stopped answering a host (gone, or restarted and no longer knowing it): the match can no longer
/// be found or joined. Says so, signs in again until they answer, then leaves for a fresh lobby screen that
/// hosts the match anew (<see cref="SessionNotices.HostAgain"/>).
/// </summary>
public sealed class OutageRecovery
{
    private readonly Component _owner;
    private readonly ServicesSignIn _signIn;
    private readonly Action<string> _post;
    private bool _running;

    /// <param name="post">Tells the player on the match bar and the lobby console.</param>
    public OutageRecovery(Component owner, ServicesSignIn signIn, Action<string> post)
    {
        _owner = owner;
        _signIn = signIn;
        _post = post;
    }

    public async void Begin(string why)
    {
        if (_running) return;
        _running = true;
        _post($"Lost the online services ({why}): this match can no longer be found. Reconnecting...");
        if (!await _signIn.WaitForServicesAsync()) return;
        // Players still here came through a relay that is gone; a fresh lobby screen hosts a new match for them.
        var notices = SessionNotices.Of(_owner.Engine);
        notices.Post("The online services are back: opening the match again under a new code.");
        notices.HostAgain = true;
        MatchExit.Leave(_owner.Engine);
    }
}
