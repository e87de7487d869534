using Zest.Engine;
using Zest.Online;

namespace Zest.Game.Session;

/// <summary>
/// Runs the match-opening actions pressed on the lobby screen through the <see cref="MatchGate"/>: one at a
/// time, and only signed in. One pressed while sign-in still runs waits for it; one refused as unauthorised
/// signs in again and runs once more.
/// </summary>
public sealed class MatchStarts
{
    public const string SignInAgainNotice = "The services no longer know this sign-in; signing in again";

    private readonly Component _owner;
    private readonly ServicesSignIn _signIn;
    private readonly Action<string> _console;
    private (string What, Func<Task> Start, Func<Exception, string?>? Describe)? _pending;

    public MatchStarts(Component owner, ServicesSignIn signIn, MatchGate gate, Action<string> console)
    {
        _owner = owner;
        _signIn = signIn;
        Gate = gate;
        _console = console;
    }

    public MatchGate Gate { get; }

    /// <summary>True until the start-up sequence has finished signing in (or given up with the lobby screen).</summary>
    public bool SignInRunning { get; private set; } = true;

    /// <param name="describe">The console line for a failure, when it should not be "what failed: why".</param>
    public void Start(string what, Func<Task> start, Func<Exception, string?>? describe = null)
    {
        if (!Gate.TryEnter(what))
        {
            _console($"{Gate.Activity} is already under way; {what} does nothing.");
            return;
        }
        if (SignInRunning)
        {
            _console($"Still signing in; {what} starts as soon as that is done...");
            _pending = (what, start, describe);
            return;
        }
        Begin(what, start, describe);
    }

    /// <summary>Sign-in is over: runs what was pressed meanwhile.</summary>
    public void SignInDone()
    {
        SignInRunning = false;
        if (_pending is not { } pending) return;
        _pending = null;
        Begin(pending.What, pending.Start, pending.Describe);
    }

    private async void Begin(string what, Func<Task> start, Func<Exception, string?>? describe)
    {
        if (!_signIn.IsSignedIn)
        {
            _console($"{what} needs a signed-in player, and sign-in failed; nothing was started.");
            Gate.Release();
            return;
        }
        try
        {
            try
            {
                await start();
            }
            catch (ServiceException e) when (e.Reason == ServiceFailureReason.Unauthorized)
            {
                // The services no longer know this sign-in: they restarted with fresh state, or its access ran
                // out while the lobby screen sat idle. Sign in and try once more; whatever the refused attempt
                // was already given (an allocation, a lobby seat) runs out unused.
                if (_owner.IsDestroyed) return;
                _console($"{SignInAgainNotice} ({e.Message})");
                await _signIn.SignInAsync();
                if (_owner.IsDestroyed) return;
                if (!_signIn.IsSignedIn) throw;
                await start();
            }
        }
        catch (Exception e)
        {
            if (_owner.IsDestroyed) return;
            _console(describe?.Invoke(e) ?? $"{what} failed: {e.Message}");
            _owner.Log.Error($"{what} failed: {e}", e);
            Gate.Release();
        }
    }
}
