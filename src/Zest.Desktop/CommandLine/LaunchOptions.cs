namespace Zest.Desktop.CommandLine;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public const string DefaultProfile = "default";

    public bool Headless { get; init; }

    /// <summary>Picture to save after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before the screenshot or, alone, before quitting; null runs until asked to quit.</summary>
    public int? Frames { get; init; }

    public string Profile { get; init; } = DefaultProfile;

    /// <summary>First scene to load; null loads the one the game names as its first (else the lowest build index).</summary>
    public string? Scene { get; init; }

    /// <summary>Console script to run, one command a line.</summary>
    public string? ExecPath { get; init; }

    /// <summary>Online services endpoint handed to the game.</summary>
    public Uri? ServicesUrl { get; init; }

    /// <summary>WAV file that receives what the game's mixer plays; null records nothing.</summary>
    public string? RecordAudioPath { get; init; }

    /// <summary>Seed of the engine's random draws; null picks one per run.</summary>
    public int? Seed { get; init; }

    /// <summary>Graphics quality level for this run (0 Low, 1 Medium, 2 High); null leaves it to the game.</summary>
    public int? Quality { get; init; }

    /// <summary>Frames a second the run aims for, whatever the quality level; null leaves it to the level.</summary>
    public int? FrameRate { get; init; }

    /// <summary>Window size in pixels; null opens the default 1280×720.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Show the frame readout from the start (F2 shows and hides it).</summary>
    public bool ShowStats { get; init; }

    /// <summary>CSV file that gets the frame figures once a second.</summary>
    public string? StatsFile { get; init; }

    /// <summary>Share of ad requests the simulated ad network fills, 0 to 1; null keeps the profile's setting.</summary>
    public float? AdsFill { get; init; }

    /// <summary>Share of ad requests that fail, 0 to 1; null keeps the profile's setting.</summary>
    public float? AdsFail { get; init; }
}
