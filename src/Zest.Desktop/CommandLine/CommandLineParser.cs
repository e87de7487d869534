using System.Globalization;

namespace Zest.Desktop.CommandLine;

/// <summary>The outcome of reading the command line: options, or an error to show with the usage text.</summary>
public sealed record ParseResult(LaunchOptions? Options, string? Error, bool HelpRequested = false)
{
    public bool Succeeded => Options is not null;
}

/// <summary>Reads the options of a game run (the <c>serve</c> subcommand is dispatched before this).</summary>
public static class CommandLineParser
{
    // Below ten frames a second the game no longer plays; above a thousand the pacing wait is shorter than
    // the system timer sleeps.
    public const int MinimumFrameRate = 10;
    public const int MaximumFrameRate = 1000;

    public const string Usage =
        """
        usage: zest [options]
               zest serve [serve options]

        options:
          --headless             run without a window, 60 frames per second of real time (see --fps)
          --screenshot FILE      save a PNG of frame N (see --frames, default 1), then exit
          --frames N             run N frames, then exit (with --screenshot: the frame to save)
          --profile NAME         settings file of this profile (default "default")
          --scene NAME           first scene to load (default: the game's start scene, the menu)
          --exec FILE            run console commands from FILE, one a line
          --services URL         online services endpoint (http or https)
          --seed N               seed of the game's random draws
          --quality 0|1|2        graphics quality for this run: 0 Low, 1 Medium, 2 High
          --fps N                frames per second to aim for, 10 to 1000, whatever the quality level
          --size WxH             open the window at W×H pixels (default 1280x720)
          --stats                show the frame readout (F2 shows and hides it)
          --stats-file FILE      write the frame figures to FILE as CSV, one line a second
          --ads-fill R           share of ad requests that get an ad, 0 to 1 (default 1)
          --ads-fail R           share of ad requests that fail, 0 to 1 (default 0)
          --record-audio FILE    write what the game's mixer plays to FILE as a WAV file, device or not
          --help                 show this text
        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            switch (arg)
            {
                case "--help" or "-h":
                    return new ParseResult(null, null, HelpRequested: true);
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot) return Missing(arg, "FILE");
                    options = options with { ScreenshotPath = shot };
                    break;
                case "--frames":
                    if (Value() is not { } framesText) return Missing(arg, "N");
                    if (!int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return Error($"--frames needs a whole number of at least 1, not '{framesText}'");
                    options = options with { Frames = frames };
                    break;
                case "--profile":
                    if (Value() is not { Length: > 0 } profile) return Missing(arg, "NAME");
                    options = options with { Profile = profile };
                    break;
                case "--scene":
                    if (Value() is not { Length: > 0 } scene) return Missing(arg, "NAME");
                    options = options with { Scene = scene };
                    break;
                case "--exec":
                    if (Value() is not { Length: > 0 } exec) return Missing(arg, "FILE");
                    options = options with { ExecPath = exec };
                    break;
                case "--services":
                    if (Value() is not { } urlText) return Missing(arg, "URL");
                    if (!Uri.TryCreate(urlText, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
                        return Error($"--services needs an http or https URL, not '{urlText}'");
                    options = options with { ServicesUrl = url };
                    break;
                case "--record-audio":
                    if (Value() is not { Length: > 0 } wav) return Missing(arg, "FILE");
                    options = options with { RecordAudioPath = wav };
                    break;
                case "--seed":
                    if (Value() is not { } seedText) return Missing(arg, "N");
                    if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return Error($"--seed needs a whole number, not '{seedText}'");
                    options = options with { Seed = seed };
                    break;
                case "--quality":
                    if (Value() is not { } qualityText) return Missing(arg, "0, 1 or 2");
                    if (!int.TryParse(qualityText, NumberStyles.None, CultureInfo.InvariantCulture, out var quality) || quality > 2)
                        return Error($"--quality needs 0, 1 or 2, not '{qualityText}'");
                    options = options with { Quality = quality };
                    break;
                case "--fps":
                    if (Value() is not { } fpsText) return Missing(arg, "N");
                    if (!int.TryParse(fpsText, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps is < MinimumFrameRate or > MaximumFrameRate)
                        return Error($"--fps needs a whole number from {MinimumFrameRate} to {MaximumFrameRate}, not '{fpsText}'");
                    options = options with { FrameRate = fps };
                    break;
                case "--stats":
                    options = options with { ShowStats = true };
                    break;
                case "--size":
                    if (Value() is not { } sizeText) return Missing(arg, "WxH");
                    if (ParseSize(sizeText) is not { } size)
                        return Error($"--size needs a width and height from 320x180 to 7680x4320, as 1280x720, not '{sizeText}'");
                    options = options with { WindowSize = size };
                    break;
                case "--stats-file":
                    if (Value() is not { Length: > 0 } statsFile) return Missing(arg, "FILE");
                    options = options with { StatsFile = statsFile };
                    break;
                case "--ads-fill" or "--ads-fail":
                    if (Value() is not { } rateText) return Missing(arg, "R");
                    if (!float.TryParse(rateText, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) || !(rate >= 0f && rate <= 1f))
                        return Error($"{arg} needs a number from 0 to 1, not '{rateText}'");
                    options = arg == "--ads-fill" ? options with { AdsFill = rate } : options with { AdsFail = rate };
                    break;
                default:
                    return Error($"unknown option '{arg}'");
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
            return Error("--screenshot needs a window and cannot be used with --headless");
        return new ParseResult(options, null);
    }

    private static (int, int)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)) return null;
        if (width is < 320 or > 7680 || height is < 180 or > 4320) return null;
        return (width, height);
    }

    private static ParseResult Missing(string option, string what) => Error($"{option} needs {what}");

    private static ParseResult Error(string message) => new(null, message);
}
