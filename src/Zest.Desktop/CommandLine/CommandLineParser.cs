/*
 * Turns the arguments of a game run into a LaunchOptions record, or into error text for the caller
 * to show. Parse passes them to Table, where a row holds an option's name, its help text, a
 * function that reads its value from the record and one that returns a changed copy. Those
 * functions check the text through helpers; the ones here throw OptionValueException with a phrase
 * for what was expected. Rules that span several options go in Conflicts. Usage is built from the
 * same table, so a new option needs a row here and a property in LaunchOptions.
 */
using System.Globalization;
using Zest.Online.CommandLine;

namespace Zest.Desktop.CommandLine;

/// <summary>The outcome of reading the command line: options, or the errors to show (one a line) with the usage text.</summary>
public sealed record ParseResult(LaunchOptions? Options, string? Error, bool HelpRequested = false, bool VersionRequested = false)
{
    /// <summary>
    /// Also false for a help or version request, where Error is null too, so test those two flags
    /// before treating a result as a failure.
    /// </summary>
    public bool Succeeded => Options is not null;
}

/// <summary>Reads the options of a game run (the <c>serve</c> subcommand is dispatched before this) from one table.</summary>
public static class CommandLineParser
{
    // Below ten frames a second the game no longer plays; above a thousand the pacing wait is shorter than
    // the system timer sleeps.
    public const int MinimumFrameRate = 10;
    /// <summary>
    /// Inclusive, like the minimum. The --fps row uses both constants in its help text and in its
    /// range check, so the two stay in step.
    /// </summary>
    public const int MaximumFrameRate = 1000;

    /// <summary>
    /// The closing quotes set the margin that is stripped, so the second line keeps seven spaces
    /// and its "zest" lines up under the first.
    /// </summary>
    public const string UsageLine =
        """
        usage: zest [options]
               zest serve [serve options]   (zest serve --help lists them)
        """;

    /// <summary>
    /// A null second argument marks a switch that takes no value. Setters use "with", so the
    /// defaults instance passed in here is not altered. Where a fresh LaunchOptions reads as null,
    /// the row carries a DefaultNote to put the default in words.
    /// </summary>
    public static CommandOptionTable<LaunchOptions> Table { get; } = new(UsageLine, new LaunchOptions(),
    [
        new("--headless", null, "run without a window, 60 frames per second of real time (see --fps)", o => Flag(o.Headless),
            (o, v) => o with { Headless = OptionValues.Switch(v) }),
        new("--screenshot", "FILE", "save a PNG of frame N (see --frames), then exit", o => o.ScreenshotPath,
            (o, v) => o with { ScreenshotPath = OptionValues.NonEmpty(v, "FILE") }) { DefaultNote = "none" },
        new("--frames", "N", "run N frames, then exit (with --screenshot: the frame to save)", o => o.Frames?.ToString(CultureInfo.InvariantCulture),
            (o, v) => o with { Frames = OptionValues.WholeNumber(v, 1, int.MaxValue, "a whole number of at least 1") })
            { DefaultNote = "run until asked to quit; 1 with --screenshot" },
        new("--profile", "NAME", "settings file of this profile, and so the player", o => o.Profile,
            (o, v) => o with { Profile = OptionValues.NonEmpty(v, "NAME") }),
        new("--scene", "NAME", "first scene to load", o => o.Scene, (o, v) => o with { Scene = OptionValues.NonEmpty(v, "NAME") })
            { DefaultNote = "the game's start scene, the menu" },
        new("--exec", "FILE", "run console commands from FILE, one a line", o => o.ExecPath, (o, v) => o with { ExecPath = OptionValues.NonEmpty(v, "FILE") })
            { DefaultNote = "none" },
        new("--services", "URL", "online services endpoint (http or https)", o => o.ServicesUrl?.ToString(), (o, v) => o with { ServicesUrl = ServicesUrl(v) })
            { DefaultNote = "this machine's default services, started when none answer" },
        new("--seed", "N", "seed of the game's random draws", o => o.Seed?.ToString(CultureInfo.InvariantCulture),
            (o, v) => o with { Seed = OptionValues.WholeNumber(v, int.MinValue, int.MaxValue, "a whole number") })
            { DefaultNote = "a new one each run" },
        new("--quality", "0|1|2", "graphics quality for this run: 0 Low, 1 Medium, 2 High", o => o.Quality?.ToString(CultureInfo.InvariantCulture),
            (o, v) => o with { Quality = OptionValues.WholeNumber(v, 0, 2, "0, 1 or 2") })
            { DefaultNote = "the menu's choice" },
        new("--fps", "N", $"frames per second to aim for, {MinimumFrameRate} to {MaximumFrameRate}, whatever the quality level",
            o => o.FrameRate?.ToString(CultureInfo.InvariantCulture),
            (o, v) => o with { FrameRate = OptionValues.WholeNumber(v, MinimumFrameRate, MaximumFrameRate, $"a whole number from {MinimumFrameRate} to {MaximumFrameRate}") })
            { DefaultNote = "the quality level's" },
        new("--size", "WxH", "open the window at W×H pixels", o => o.WindowSize is { } s ? $"{s.Width}x{s.Height}" : null, (o, v) => o with { WindowSize = Size(v) })
            { DefaultNote = "1280x720" },
        new("--stats", null, "show the frame readout (F2 shows and hides it)", o => Flag(o.ShowStats), (o, v) => o with { ShowStats = OptionValues.Switch(v) }),
        new("--stats-file", "FILE", "write the frame figures to FILE as CSV, one line a second", o => o.StatsFile,
            (o, v) => o with { StatsFile = OptionValues.NonEmpty(v, "FILE") }) { DefaultNote = "none" },
        new("--ads-fill", "R", "share of ad requests that get an ad, 0 to 1", o => o.AdsFill?.ToString(CultureInfo.InvariantCulture),
            (o, v) => o with { AdsFill = OptionValues.Fraction(v) }) { DefaultNote = "the profile's setting, at first 1" },
        new("--ads-fail", "R", "share of ad requests that fail, 0 to 1", o => o.AdsFail?.ToString(CultureInfo.InvariantCulture),
            (o, v) => o with { AdsFail = OptionValues.Fraction(v) }) { DefaultNote = "the profile's setting, at first 0" },
        new("--record-audio", "FILE", "write what the game's mixer plays to FILE as a WAV file, device or not", o => o.RecordAudioPath,
            (o, v) => o with { RecordAudioPath = OptionValues.NonEmpty(v, "FILE") }) { DefaultNote = "none" },
    ])
    {
        // A setter sees only the options applied before it, so a rule about a pair belongs here
        // and not in a row.
        Check = Conflicts,
    };

    /// <summary>The usage line and every option with its default.</summary>
    public static string Usage => Table.Help;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var parsed = Table.Parse(args);
        // Tested before the version flag, so help wins if both are set.
        if (parsed.HelpRequested) return new ParseResult(null, null, HelpRequested: true);
        if (parsed.VersionRequested) return new ParseResult(null, null, VersionRequested: true);
        // Null options mean failure: the errors are joined one to a line, and Options stays null.
        return parsed.Options is { } options ? new ParseResult(options, null) : new ParseResult(null, string.Join(Environment.NewLine, parsed.Errors));
    }

    private static IEnumerable<string> Conflicts(LaunchOptions options)
    {
        // Either option alone yields nothing, and an empty sequence means no conflict.
        if (options.Headless && options.ScreenshotPath is not null) yield return "--screenshot needs a window and cannot be used with --headless";
    }

    private static string Flag(bool on) => on ? "on" : "off";

    /// <summary>
    /// The scheme test is needed besides the absolute one: "host:8080" parses as an absolute URI
    /// whose scheme is "host", and is refused here. Uri lowercases the scheme, so "HTTP" passes.
    /// </summary>
    private static Uri ServicesUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps)
            ? url
            : throw new OptionValueException("an http or https URL");

    private static (int, int) Size(string text)
    {
        var parts = text.Split('x', 'X');
        // NumberStyles.None takes digits only, so signs and spaces fail, as does a number too big
        // for an int. "1280X720" gives (1280, 720); "1280x" leaves an empty second part and
        // "1x2x3" makes three parts, so both are refused. The limits themselves are allowed.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= 320 and <= 7680 && height is >= 180 and <= 4320)
        {
            return (width, height);
        }

        // Reached for a wrong shape and for a size out of range alike, such as 319x180, so the
        // phrase states both the form and the limits.
        throw new OptionValueException("a width and height from 320x180 to 7680x4320, as 1280x720");
    }
}
