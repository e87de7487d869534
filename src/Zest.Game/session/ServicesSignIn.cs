using Zest.Engine;
using Zest.Game.Common;
using Zest.Online;

namespace Zest.Game.Session;

/// <summary>
/// Brings the online services up and signs this device in, trying again with growing waits until it works or
/// the lobby screen goes. Progress goes to the lobby console; outages are warnings, anything else a fault.
/// </summary>
public sealed class ServicesSignIn
{
    /// <summary>Real seconds between attempts to reach the services, growing from the first to the last.</summary>
    public static IReadOnlyList<float> RetrySeconds { get; } = Array.AsReadOnly([2f, 4f, 8f, 10f]);

    private readonly Component _owner;
    private readonly Action<string> _console;

    public ServicesSignIn(Component owner, Action<string> console)
    {
        _owner = owner;
        _console = console;
    }

    /// <summary>True once this device holds a signed-in player; false again when the services forgot it.</summary>
    public bool IsSignedIn { get; set; }

    public static float RetryDelay(int attempt) => RetrySeconds[Math.Min(attempt, RetrySeconds.Count - 1)];

    /// <summary>Initialises the online services, trying again until they answer; false when the owner went meanwhile.</summary>
    public async Task<bool> InitializeAsync()
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await _owner.Online().InitializeAsync();
                return !_owner.IsDestroyed;
            }
            catch (Exception e)
            {
                var wait = RetryDelay(attempt);
                _console($"The online services are not available: {e.Message} Trying again in {wait:0} s...");
                _owner.Log.Error("Initialising the online services failed: " + e.Message, e);
                await RealTime.Seconds(_owner, wait);
                if (_owner.IsDestroyed) return false;
            }
        }
    }

    /// <summary>One anonymous sign-in; its failure is reported, never thrown.</summary>
    public async Task SignInAsync()
    {
        try
        {
            var auth = _owner.Online().Auth;
            await auth.SignInAnonymouslyAsync();
            IsSignedIn = true;
            _console("Login as " + auth.PlayerId + " successfull...");
            if (_owner.Engine.Services.Get<SharedProfile>() is not null) _console(SharedProfile.Notice);
            if (_owner.Online().ServicesNotice is { } notice) _console(notice);
        }
        catch (Exception e)
        {
            IsSignedIn = false;
            _console("Login failed: " + e.Message);
            // Services that are away (or busy) for a while are retried: one line with the reason is enough.
            // Anything else is a fault worth its trace.
            if (e is ServiceException { Reason: ServiceFailureReason.Unavailable or ServiceFailureReason.RateLimited })
                _owner.Log.Warning("Sign-in failed, trying again: " + e.Message);
            else
                _owner.Log.Error("Sign-in failed: " + e.Message, e);
        }
    }

    /// <summary>Signs in again and again, waiting longer each time, until it works or the owner goes.</summary>
    public async Task KeepSigningInAsync()
    {
        for (var attempt = 0; !IsSignedIn; attempt++)
        {
            var wait = RetryDelay(attempt);
            _console($"Trying to sign in again in {wait:0} s...");
            await RealTime.Seconds(_owner, wait);
            if (_owner.IsDestroyed) return;
            await SignInAsync();
            if (_owner.IsDestroyed) return;
        }
    }

    /// <summary>Signs in quietly until the services answer again (after an outage); false when the owner went.</summary>
    public async Task<bool> WaitForServicesAsync()
    {
        IsSignedIn = false;
        for (var attempt = 0; !IsSignedIn; attempt++)
        {
            await RealTime.Seconds(_owner, RetryDelay(attempt));
            if (_owner.IsDestroyed) return false;
            try
            {
                await _owner.Online().Auth.SignInAnonymouslyAsync();
                IsSignedIn = true;
            }
            catch (Exception e)
            {
                _owner.Log.Info("The online services still do not answer: " + e.Message);
            }
            if (_owner.IsDestroyed) return false;
        }
        return true;
    }
}
