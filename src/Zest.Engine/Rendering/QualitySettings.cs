namespace Zest.Engine.Rendering;

/// <summary>
/// What one graphics quality level sets when it is chosen. The positional values are the ones every level
/// names; the others default to what the highest level draws.
/// </summary>
public sealed record QualityLevel(string Name, bool Shadows, float RenderScale, int TargetFrameRate)
{
    /// <summary>Multisample anti-aliasing of the window: 0 or 1 off, 4 for four samples a pixel.</summary>
    public int Antialiasing { get; init; } = 4;

    /// <summary>How far away meshes are drawn, in world units; fog thickens so the world fades out before it.</summary>
    public float DrawDistance { get; init; } = 250f;

    /// <summary>Fraction of live particles drawn, in (0, 1].</summary>
    public float ParticleFraction { get; init; } = 1f;

    /// <summary>Edge of the sun's shadow map in texels, when <see cref="Shadows"/> is on.</summary>
    public int ShadowMapSize { get; init; } = 2048;
}

/// <summary>
/// Quality of drawing the front end honours: graphics quality levels by index (0 lowest), whose settings
/// apply at once when a level is chosen, and the current values, which may also be set one by one.
/// </summary>
public sealed class QualitySettings
{
    private readonly Log? _log;
    private int _current = 2;
    private float _renderScale = 1f;
    private float _drawDistance = 250f;
    private float _particleFraction = 1f;
    private readonly List<QualityLevel> _levels =
    [
        new("Low", Shadows: false, RenderScale: 0.5f, TargetFrameRate: 30)
        {
            Antialiasing = 0, DrawDistance = 80f, ParticleFraction = 0.25f,
        },
        new("Medium", Shadows: false, RenderScale: 1f, TargetFrameRate: 60)
        {
            Antialiasing = 0, DrawDistance = 140f, ParticleFraction = 0.5f,
        },
        new("High", Shadows: true, RenderScale: 1f, TargetFrameRate: 60)
        {
            Antialiasing = 4, DrawDistance = 250f, ParticleFraction = 1f, ShadowMapSize = 1024,
        },
    ];

    public QualitySettings() => SetQualityLevel(_current);

    public QualitySettings(Log log)
    {
        _log = log;
        SetQualityLevel(_current);
    }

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

    /// <summary>
    /// A frame rate chosen for the whole run from outside the game (the command line): it replaces every
    /// level's own rate, and the levels keep their other settings.
    /// </summary>
    public int? PinnedFrameRate { get; private set; }

    /// <summary>Pins the frame rate for the run and applies it at once; a rate that is not positive is logged and ignored.</summary>
    public bool PinFrameRate(int framesPerSecond)
    {
        if (framesPerSecond <= 0)
        {
            _log?.Error($"A frame rate of {framesPerSecond} cannot be aimed for; it must be positive.");
            return false;
        }
        PinnedFrameRate = framesPerSecond;
        TargetFrameRate = framesPerSecond;
        return true;
    }

    /// <summary>The sun casts shadows (a shadow map).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Fraction of the window resolution drawn in 3D, in [0.25, 1]; the picture is scaled up to the window.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>Samples a pixel of multisample anti-aliasing; 0 or 1 is off.</summary>
    public int Antialiasing { get; set; } = 4;

    /// <summary>How far away meshes are drawn, world units (at least 10).</summary>
    public float DrawDistance
    {
        get => _drawDistance;
        set => _drawDistance = float.IsFinite(value) ? Math.Max(10f, value) : 250f;
    }

    /// <summary>Fraction of live particles drawn, in [0.05, 1].</summary>
    public float ParticleFraction
    {
        get => _particleFraction;
        set => _particleFraction = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1f) : 1f;
    }

    public int ShadowMapSize { get; set; } = 1024;

    /// <summary>
    /// A level chosen for the whole run from outside the game (the command line): once set it is applied, and
    /// later choices of a level apply it again instead, so the game's own presets do not undo it.
    /// </summary>
    public int? PinnedLevel { get; private set; }

    /// <summary>Pins <paramref name="index"/> for the run and applies it; an index outside the levels is logged and ignored.</summary>
    public bool Pin(int index)
    {
        if (!SetQualityLevel(index)) return false;
        PinnedLevel = index;
        return true;
    }

    /// <summary>
    /// Chooses a level and applies its settings at once; an index outside the levels is logged and ignored.
    /// While a level is pinned that level is applied instead.
    /// </summary>
    public bool SetQualityLevel(int index)
    {
        if (index < 0 || index >= _levels.Count)
        {
            _log?.Error($"Quality level {index} does not exist; there are {_levels.Count} levels.");
            return false;
        }
        if (PinnedLevel is { } pinned && pinned < _levels.Count) index = pinned;
        var level = _levels[index];
        _current = index;
        Shadows = level.Shadows;
        RenderScale = level.RenderScale;
        TargetFrameRate = PinnedFrameRate ?? level.TargetFrameRate;
        Antialiasing = level.Antialiasing;
        DrawDistance = level.DrawDistance;
        ParticleFraction = level.ParticleFraction;
        ShadowMapSize = Math.Clamp(level.ShadowMapSize, 256, 8192);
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
