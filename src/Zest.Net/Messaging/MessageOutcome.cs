namespace Zest.Net.Messaging;

/// <summary>
/// What became of one message from a peer: applied, refused (well formed but not allowed, so dropped and logged),
/// or malformed (its bytes are no valid message; the rest of the packet is dropped, and a client is disconnected).
/// </summary>
internal readonly record struct MessageOutcome
{
    private MessageOutcome(string? malformed, bool refused)
    {
        Malformed = malformed;
        IsRefused = refused;
    }

    public static MessageOutcome Applied => default;

    public static MessageOutcome Refused => new(null, true);

    /// <summary>What did not parse, as the log names it ("Rpc message", "Variable value").</summary>
    public string? Malformed { get; }

    public bool IsRefused { get; }

    public bool IsMalformed => Malformed is not null;

    public static MessageOutcome MalformedAs(string what) => new(what, false);

    /// <summary>Applied when <paramref name="parsed"/>, else malformed as <paramref name="what"/>.</summary>
    public static MessageOutcome AppliedIf(bool parsed, string what) => parsed ? Applied : MalformedAs(what);
}
