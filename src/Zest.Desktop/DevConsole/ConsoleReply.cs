namespace Zest.Desktop.DevConsole;

/// <summary>What a console line answered: a plain message or an error, with the line it came from.</summary>
public readonly record struct ConsoleReply(bool IsError, string Message)
{
    public static ConsoleReply Ok(string message) => new(false, message);

    public static ConsoleReply Fail(string message) => new(true, message);

    public static ConsoleReply NotAvailable(string verb, string why) => new(true, $"{verb}: not available ({why})");
}
