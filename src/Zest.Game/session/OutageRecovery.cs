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
    private readonly Func<Task<bool>>? _handedOver;
    private bool _running;

    /// <param name="post">Tells the player on the match bar and the lobby console.</param>
    /// <param name="handedOver">
    /// Once the services answer again: whether this host's players carried the match on under another host
    /// meanwhile (this device's network was gone, not the services), so there is nothing to open again.
    /// </param>
    public OutageRecovery(Component owner, ServicesSignIn signIn, Action<string> post, Func<Task<bool>>? handedOver = null)
    {
        _owner = owner;
        _signIn = signIn;
        _post = post;
        _handedOver = handedOver;
    }

    public async void Begin(string why)
    {
        if (_running) return;
        _running = true;
        _post($"Lost the online services ({why}): this match can no longer be found. Reconnecting...");
        if (!await _signIn.WaitForServicesAsync()) return;
        if (_handedOver is not null && await _handedOver())
        {
            if (_owner.IsDestroyed) return;
            _post(ServerManager.HandedOverNotice);
            MatchExit.Leave(_owner.Engine);
            return;
        }
        if (_owner.IsDestroyed) return;
        // Players still here came through a relay that is gone; a fresh lobby screen hosts a new match for them.
        var notices = SessionNotices.Of(_owner.Engine);
        notices.Post("The online services are back: opening the match again under a new code.");
        notices.HostAgain = true;
        MatchExit.Leave(_owner.Engine);
    }
}
