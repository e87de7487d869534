namespace Zest.Engine.Rendering;

/// <summary>What one graphics quality level sets when it is chosen.</summary>
public sealed record QualityLevel(string Name, bool Shadows, float RenderScale, int TargetFrameRate);

/// <summary>
/// Quality of drawing the front end honours: graphics quality levels by index (0 lowest), whose settings
/// apply at once when a level is chosen, and the current values, which may also be set one by one.
/// </summary>
public sealed class QualitySettings
{
    private readonly Log? _log;
    private int _current = 2;
    private readonly List<QualityLevel> _levels =
    [
        new("Low", Shadows: false, RenderScale: 0.75f, TargetFrameRate: 30),
        new("Medium", Shadows: false, RenderScale: 1f, TargetFrameRate: 60),
        new("High", Shadows: true, RenderScale: 1f, TargetFrameRate: 60),
    ];

    public QualitySettings() { }

    public QualitySettings(Log log) => _log = log;

    /// <summary>The levels by index; a game may replace them with <see cref="SetLevels"/>.</summary>
    public IReadOnlyList<QualityLevel> Levels => _levels;

    /// <summary>Index of the level last chosen; setting it is <see cref="SetQualityLevel"/>.</summary>
    public int QualityLevel
    {
        get => _current;
        set => SetQualityLevel(value);
    }

    public string LevelName => _levels[QualityLevel].Name;

    /// <summary>Frames per second the front end aims for; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool Shadows { get; set; } = true;

    /// <summary>Fraction of the window resolution drawn in 3D.</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Chooses a level and applies its settings at once; an index outside the levels is logged and ignored.</summary>
    public bool SetQualityLevel(int index)
    {
        if (index < 0 || index >= _levels.Count)
        {
            _log?.Error($"Quality level {index} does not exist; there are {_levels.Count} levels.");
            return false;
        }
        var level = _levels[index];
        _current = index;
        Shadows = level.Shadows;
        RenderScale = level.RenderScale;
        TargetFrameRate = level.TargetFrameRate;
        return true;
    }

    /// <summary>Replaces the levels; the current level is applied again (the last one when it no longer exists).</summary>
    public void SetLevels(IEnumerable<QualityLevel> levels)
    {
        var list = levels.ToList();
        if (list.Count == 0) throw new ArgumentException("At least one quality level is needed.", nameof(levels));
        _levels.Clear();
        _levels.AddRange(list);
        SetQualityLevel(Math.Min(QualityLevel, _levels.Count - 1));
    }
}
