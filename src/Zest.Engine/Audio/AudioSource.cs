namespace Zest.Engine.Audio;

/// <summary>
/// A sound source on an object: a clip, play from the start, pause, resume, stop, loop and volume. The state
/// here is the truth; the front end plays what it says (or nothing, with no audio device), and the playback
/// position advances with real time whether or not a device plays it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _spatialBlend;
    private float _maxDistance = 40f;

    /// <summary>Setting a different clip stops the source; setting the clip it already has changes nothing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Stop();
        }
    }

    /// <summary>In [0, 1]; values outside are clamped, NaN is ignored.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Starts playing when the source is enabled on an active object.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>0: heard the same everywhere (interface, own footsteps); 1: fades with distance from the listener.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set
        {
            if (!float.IsNaN(value)) _spatialBlend = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>World units at which a spatial source falls silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            if (float.IsFinite(value) && value > 0f) _maxDistance = value;
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>Counts calls of <see cref="Play()"/>: a front end (re)starts its voice when it changes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Counts stops asked for (<see cref="Stop"/>, a new clip, disabling), not clips that ran out: a front end silences its voice when it changes.</summary>
    public int StopCount { get; private set; }

    /// <summary>Plays the clip from its start (also when paused or playing). Without a clip it logs a warning and stays stopped.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            Log.Warning($"Sound source on '{GameObject.Name}' has no clip to play.");
            return;
        }
        PlaybackTime = 0f;
        IsPlaying = true;
        IsPaused = false;
        PlayCount++;
    }

    /// <summary>Puts <paramref name="clip"/> on the source and plays it from the start.</summary>
    public void Play(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    /// <summary>Holds the position; <see cref="UnPause"/> resumes, <see cref="Play()"/> restarts.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
    }

    public void Stop()
    {
        if (IsPlaying || IsPaused) StopCount++;
        Finish();
    }

    private void Finish()
    {
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0f;
    }

    protected internal override void OnEnabled()
    {
        Engine.Audio.Register(this);
        if (PlayOnEnable && _clip is not null) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        Engine.Audio.Unregister(this);
    }

    internal void Advance(float realSeconds)
    {
        if (!IsPlaying || _clip is null) return;
        var length = _clip.Length;
        PlaybackTime += realSeconds;
        if (PlaybackTime < length) return;
        if (Loop && length > 0f)
        {
            PlaybackTime %= length;
            return;
        }
        if (Loop) PlaybackTime = 0f; // An empty looping clip plays silence until stopped.
        else Finish();
    }
}
