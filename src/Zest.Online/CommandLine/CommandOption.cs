namespace Zest.Online.CommandLine;

/// <summary>
/// One option of a command: its flag, the name of its value (none for a switch), its help, how the value it holds
/// is shown (for the help's default), and how a text value is read into the options object. A value that does
/// not read throws <see cref="OptionValueException"/> saying what the option needs.
/// </summary>
/// <param name="Shown">The option's value in an options object as text, or null when it has none.</param>
public sealed record CommandOption<T>(string Name, string? ValueName, string Help, Func<T, string?> Shown, Func<T, string, T> Apply)
{
    /// <summary>Environment variable that may set the option (below the flag, above the file); null for none.</summary>
    public string? Environment { get; init; }

    /// <summary>Whether a settings file may set the option, under <see cref="FileKey"/>.</summary>
    public bool InFile { get; init; }

    /// <summary>Shown as the default when the default object holds no value for the option.</summary>
    public string? DefaultNote { get; init; }

    /// <summary>The value may hold a secret (a password): an error about it never repeats the value.</summary>
    public bool Secret { get; init; }

    public bool IsSwitch => ValueName is null;

    /// <summary>The option's key in a settings file: its flag in camel case ("--http-port" is "httpPort").</summary>
    public string FileKey
    {
        get
        {
            var parts = Name.TrimStart('-').Split('-');
            return parts[0] + string.Concat(parts.Skip(1).Select(p => p.Length == 0 ? p : char.ToUpperInvariant(p[0]) + p[1..]));
        }
    }
}

/// <summary>A value an option cannot take; the message says what it needs ("a port from 0 to 65535").</summary>
public sealed class OptionValueException(string needs) : Exception(needs)
{
    public string Needs => Message;
}
