namespace Zest.Online.CommandLine;

/// <summary>
/// What reading a command's options gave: the options, or every error found (one line each, naming the option
/// and where its value came from), or a request for the help or the version.
/// </summary>
public sealed record ParsedOptions<T>(T? Options, IReadOnlyList<string> Errors, bool HelpRequested = false, bool VersionRequested = false)
    where T : class
{
    public bool Succeeded => Options is not null;

    /// <summary>The first error, or null.</summary>
    public string? Error => Errors.Count > 0 ? Errors[0] : null;
}
