namespace Zest.Engine.Audio;

/// <summary>
/// The engine's enabled sound sources as data. It advances their playback by real time after the after-frame
/// hooks; the front end reads <see cref="Sources"/> and plays them through a device when it has one.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> _sources = new();
    private float _masterVolume = 1f;

    public AudioSystem(Engine engine) => ArgumentNullException.ThrowIfNull(engine);

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Scales every source, in [0, 1].</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            if (!float.IsNaN(value)) _masterVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Set by the front end: whether an audio device plays the sources. Without one everything runs the same, silently.</summary>
    public bool DeviceOpen { get; set; }

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    internal void Advance(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds <= 0f) return;
        for (var i = 0; i < _sources.Count; i++) _sources[i].Advance(realSeconds);
    }

    public void Dispose() => _sources.Clear();
}
