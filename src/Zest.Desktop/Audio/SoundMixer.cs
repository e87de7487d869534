namespace Zest.Desktop.Audio;

using Zest.Engine;
using Zest.Engine.Audio;

/// <summary>
/// Mixes what the engine's sound sources play into one mono stream, frame by frame, the way the device hears
/// them: every playing source from where its clip is, after its volume and spatial gain, summed and brought under
/// full scale by a <see cref="PeakLimiter"/> (the device's mix goes through one too). It follows each source's play
/// and stop counters, so a clip played again restarts, a clip shorter than a frame is still heard once, a paused
/// source holds, and a looping one wraps. Once every source is known it allocates nothing.
/// </summary>
internal sealed class SoundMixer
{
    private readonly Engine _engine;
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly HashSet<AudioSource> _live = new();
    private readonly List<AudioSource> _gone = new();
    private readonly PeakLimiter _limiter = new();
    private float[] _buffer = new float[4096];
    private double _samplesDue;

    public SoundMixer(Engine engine) => _engine = engine;

    /// <summary>Mixes the next <paramref name="realSeconds"/> of sound; the result stays valid until the next call.</summary>
    public ReadOnlySpan<float> Mix(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds <= 0f) return [];
        _samplesDue += realSeconds * AudioClip.SampleRate;
        var count = (int)_samplesDue;
        _samplesDue -= count;
        if (_buffer.Length < count) _buffer = new float[count];
        var output = _buffer.AsSpan(0, count);
        output.Clear();

        var listener = SourceGain.Listener(_engine);
        _live.Clear();
        // Indexed: enumerating the list through its interface would box an enumerator every frame.
        var sources = _engine.Audio.Sources;
        for (var s = 0; s < sources.Count; s++)
        {
            var source = sources[s];
            _live.Add(source);
            if (!_voices.TryGetValue(source, out var voice))
            {
                // A source new since the last frame has had all its plays in that frame: the last one is heard.
                voice = new Voice { Clip = source.Clip };
                _voices[source] = voice;
            }
            Follow(source, voice);
            if (voice.Playing && !source.IsPaused) Add(voice, source.Loop, SourceGain.Of(_engine, source, listener), output);
        }
        foreach (var source in _voices.Keys)
        {
            if (!_live.Contains(source)) _gone.Add(source);
        }
        foreach (var source in _gone) _voices.Remove(source);
        _gone.Clear();

        _limiter.Process(output);
        return output;
    }

    private static void Follow(AudioSource source, Voice voice)
    {
        var (restart, stop) = voice.Requests.Take(source);
        if (!ReferenceEquals(voice.Clip, source.Clip))
        {
            voice.Clip = source.Clip;
            voice.Playing = false;
        }
        if (stop) voice.Playing = false;
        if (restart)
        {
            voice.Position = 0;
            voice.Playing = voice.Clip is not null;
        }
    }

    private static void Add(Voice voice, bool loop, float gain, Span<float> output)
    {
        var samples = voice.Clip!.Samples;
        if (samples.Length == 0)
        {
            voice.Playing = loop;
            return;
        }
        for (var i = 0; i < output.Length; i++)
        {
            if (voice.Position >= samples.Length)
            {
                if (!loop)
                {
                    voice.Playing = false;
                    return;
                }
                voice.Position = 0;
            }
            output[i] += samples[voice.Position++] * gain;
        }
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public int Position;
        public bool Playing;
        public readonly SourceRequests Requests = new();
    }
}
