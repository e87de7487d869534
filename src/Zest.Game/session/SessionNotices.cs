namespace Zest.Game.Session;

/// <summary>
/// What the session has to tell the player across a return to the lobby screen (a lost host, lost services),
/// and whether the fresh lobby screen should open the match again. One per engine, in its service registry.
/// </summary>
public sealed class SessionNotices
{
    private readonly List<string> _pending = new();

    /// <summary>The latest notice, shown on the match bar while it holds.</summary>
    public string Current { get; private set; } = "";

    /// <summary>Set when the host lost the services and the next lobby screen should host again once signed in.</summary>
    public bool HostAgain { get; set; }

    public static SessionNotices Of(Zest.Engine.Engine engine)
    {
        var notices = engine.Services.Get<SessionNotices>();
        if (notices is null)
        {
            notices = new SessionNotices();
            engine.Services.Set(notices);
        }
        return notices;
    }

    /// <summary>Shows <paramref name="text"/> now and keeps it for the next lobby console.</summary>
    public void Post(string text)
    {
        Current = text;
        _pending.Add(text);
    }

    /// <summary>The notices not yet written to a console, oldest first; they are then gone.</summary>
    public IReadOnlyList<string> TakePending()
    {
        var taken = _pending.ToArray();
        _pending.Clear();
        Current = "";
        return taken;
    }
}
