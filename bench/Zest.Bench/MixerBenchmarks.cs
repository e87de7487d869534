using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Zest.Bench;

using Zest.Desktop.Audio;
using Zest.Engine;
using Zest.Engine.Audio;
using Zest.Engine.Rendering;
using Engine = Zest.Engine.Engine;

/// <summary>
/// One frame (1/60 s, 735 samples) of the game's sound mix with 24 looping voices playing at once (16 guns, a few
/// blasts, the sound board, the car), half of them spatial at different distances. Loud: every voice at full
/// volume, so the sum goes far past full scale and the limiter works; quiet: the same voices at 2 %, under the
/// knee. The anchors are plain summing loops of the same voices at the same gains, ending in a hard clamp or in
/// the limiter, with none of the mixer's bookkeeping.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int Voices = 24;
    private const int FrameSamples = AudioClip.SampleRate / 60;

    private Engine _engine = null!;
    private SoundMixer _mixer = null!;
    private float[][] _clips = [];
    private float[] _gains = [];
    private int[] _positions = [];
    private float[] _raw = new float[FrameSamples];
    private PeakLimiter _limiter = new();

    [Params(true, false)]
    public bool Loud { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { Seed = 1, LogSinks = [new DiscardingLogSink()] });
        var ear = _engine.CreateObject("Ear");
        ear.Tag = "MainCamera";
        ear.AddComponent<Camera>();

        var random = new Random(7);
        _clips = new float[Voices][];
        for (var v = 0; v < Voices; v++)
        {
            // Clips of different lengths, so the loops wrap at different samples.
            var samples = new float[AudioClip.SampleRate / 2 + 977 * v];
            for (var i = 0; i < samples.Length; i++) samples[i] = (float)(random.NextDouble() * 1.8 - 0.9);
            _clips[v] = samples;
            var o = _engine.CreateObject("Voice " + v);
            o.Transform.Position = new Vector3(v % 2 == 0 ? 0f : 2f * v, 0f, 0f);
            var source = o.AddComponent<AudioSource>();
            source.Clip = new AudioClip("voice " + v, samples);
            source.Loop = true;
            source.SpatialBlend = v % 2 == 0 ? 0f : 1f;
            source.MaxDistance = 90f;
            source.Volume = Loud ? 1f : 0.02f;
            source.Play();
        }
        _mixer = new SoundMixer(_engine);
        var listener = SourceGain.Listener(_engine);
        _gains = _engine.Audio.Sources.Select(s => SourceGain.Of(_engine, s, listener)).ToArray();
        _positions = new int[Voices];
        // Past the first frames: every voice known to the mixer, every buffer at its size.
        for (var i = 0; i < 10; i++) _mixer.Mix(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true, Description = "raw: sum of the voices, hard clamp")]
    public float RawSumClamped()
    {
        var output = Sum();
        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        return output[^1];
    }

    [Benchmark(Description = "raw: sum of the voices, limiter")]
    public float RawSumLimited()
    {
        var output = Sum();
        _limiter.Process(output);
        return output[^1];
    }

    [Benchmark(Description = "the game's mixer, one frame")]
    public float Mixer() => _mixer.Mix(Frame)[^1];

    private Span<float> Sum()
    {
        var output = _raw.AsSpan();
        output.Clear();
        for (var v = 0; v < _clips.Length; v++)
        {
            var samples = _clips[v];
            var gain = _gains[v];
            var position = _positions[v];
            for (var i = 0; i < output.Length; i++)
            {
                if (position >= samples.Length) position = 0;
                output[i] += samples[position++] * gain;
            }
            _positions[v] = position;
        }
        return output;
    }
}
