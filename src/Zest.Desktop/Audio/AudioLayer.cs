namespace Zest.Desktop.Audio;

using System.Numerics;
using Raylib_cs;
using Zest.Desktop.FrontEnd;
using Zest.Engine;
using Zest.Engine.Audio;

/// <summary>
/// Plays the engine's sound sources through Raylib. Each clip is loaded once; each source plays its own alias
/// of it, so sources sharing a clip play independently. The engine's source state is the truth: this layer
/// restarts a voice when the source was played again, pauses, resumes and stops it to match, restarts a
/// looping voice that ran out, and sets its volume (fading spatial sources with distance from the main camera).
/// The device's mix of all voices goes through a limiter (<see cref="DeviceLimiter"/>) before the sound card.
/// When no audio device opens it plays nothing and the engine runs the same, silently.
/// </summary>
internal sealed class AudioLayer : IFrontEndLayer
{
    private readonly Engine _engine;
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<AudioSource> _live = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioSource, SourceRequests> _requests = new();

    public AudioLayer(Engine engine)
    {
        _engine = engine;
        // Without a device the sound libraries would print a page of errors; the warning below says it in one line.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (new QuietStandardError()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        DeviceOpen = Raylib.IsAudioDeviceReady();
        engine.Audio.DeviceOpen = DeviceOpen;
        if (DeviceOpen) DeviceLimiter.Attach();
        else engine.Log.Info("No sound device: the game runs silent.");
    }

    public bool DeviceOpen { get; }

    public void BeforeTick(Engine engine) { }

    public void Draw3D(Engine engine, DrawContext3D context) { }

    public void Draw2D(Engine engine, int width, int height) { }

    public void AfterFrame(Engine engine)
    {
        if (!DeviceOpen) return;
        var listener = SourceGain.Listener(engine);
        _live.Clear();
        var sources = engine.Audio.Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            _live.Add(source);
            Sync(source, listener);
        }
        foreach (var source in _voices.Keys)
        {
            if (!_live.Contains(source)) _gone.Add(source);
        }
        foreach (var source in _gone) Release(source);
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var source in _voices.Keys.ToArray()) Release(source);
        foreach (var sound in _clips.Values) Raylib.UnloadSound(sound);
        _clips.Clear();
        if (DeviceOpen)
        {
            DeviceLimiter.Detach();
            Raylib.CloseAudioDevice();
        }
        _engine.Audio.DeviceOpen = false;
    }

    private void Sync(AudioSource source, Vector3? listener)
    {
        // Kept for the source's whole life, also while it is disabled.
        var (restart, stop) = _requests.GetValue(source, static _ => new SourceRequests()).Take(source);

        _voices.TryGetValue(source, out var voice);
        if (voice is not null && voice.Clip != source.Clip)
        {
            Release(source);
            voice = null;
        }
        if (source.Clip is not { SampleCount: > 0 } clip) return;   // no clip, or silence
        if (voice is null)
        {
            voice = new Voice(clip, Raylib.LoadSoundAlias(SoundOf(clip)));
            _voices[source] = voice;
        }

        Raylib.SetSoundVolume(voice.Sound, SourceGain.Of(_engine, source, listener));
        if (stop)
        {
            Raylib.StopSound(voice.Sound);
            voice.Paused = false;
        }
        if (restart)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.PlaySound(voice.Sound);
            voice.Paused = false;
        }
        if (source.IsPaused && !voice.Paused)
        {
            Raylib.PauseSound(voice.Sound);
            voice.Paused = true;
        }
        else if (source.IsPlaying && voice.Paused)
        {
            Raylib.ResumeSound(voice.Sound);
            voice.Paused = false;
        }
        else if (source.IsPlaying && source.Loop && !Raylib.IsSoundPlaying(voice.Sound))
        {
            Raylib.PlaySound(voice.Sound);
        }
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound)) return sound;
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = AudioClip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound copies the samples into its own buffer.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _clips[clip] = sound;
        return sound;
    }

    private void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out var voice)) return;
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
    }

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;
        public Sound Sound { get; } = sound;
        public bool Paused { get; set; }
    }
}
