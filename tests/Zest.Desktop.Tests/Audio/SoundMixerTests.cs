namespace Zest.Desktop.Tests.Audio;

using System.Numerics;
using Zest.Desktop.Audio;
using Zest.Engine;
using Zest.Engine.Audio;
using Zest.Engine.Rendering;

/// <summary>What the recorded mix holds: each source's samples from where it plays, at its gain, restarted when played again.</summary>
public sealed class SoundMixerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Engine _engine = new(new EngineOptions { Seed = 1, LogSinks = [new CapturingLogSink()] });
    private readonly SoundMixer _mixer;

    public SoundMixerTests()
    {
        var ear = _engine.CreateObject("Ear");
        ear.Tag = "MainCamera";
        ear.AddComponent<Camera>();
        _mixer = new SoundMixer(_engine);
    }

    public void Dispose() => _engine.Dispose();

    private static AudioClip Constant(float value, float seconds) =>
        new("constant", Enumerable.Repeat(value, (int)(seconds * AudioClip.SampleRate)).ToArray());

    private AudioSource Source(Vector3 at, AudioClip clip, float volume = 1f, float spatial = 0f)
    {
        var o = _engine.CreateObject("Source");
        o.Transform.Position = at;
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = spatial;
        source.MaxDistance = 40f;
        return source;
    }

    /// <summary>One frame the way the game runs it: the engine's tick, then the recorder's share of the frame.</summary>
    private float[] Frames(int count)
    {
        var all = new List<float>();
        for (var i = 0; i < count; i++)
        {
            _engine.Tick(Frame);
            all.AddRange(_mixer.Mix(Frame).ToArray());
        }
        return all.ToArray();
    }

    [Fact]
    public void Sources_are_summed_after_their_volume_and_the_fade_with_distance()
    {
        Source(Vector3.Zero, Constant(0.5f, 1f), volume: 0.4f).Play();
        // Half way to its largest distance, a fully spatial source keeps a quarter of its level.
        Source(new Vector3(20f, 0f, 0f), Constant(0.8f, 1f), spatial: 1f).Play();

        var mix = Frames(3);

        Assert.Equal(2205, mix.Length);
        Assert.All(mix, s => Assert.Equal(0.5f * 0.4f + 0.8f * 0.25f, s, 3));
    }

    [Fact]
    public void A_clip_shorter_than_a_frame_is_heard_once_and_a_replay_starts_it_again()
    {
        var source = Source(Vector3.Zero, Constant(0.5f, 0.005f));
        source.Play();
        var first = Frames(2);
        source.Play();
        var second = Frames(1);

        Assert.Equal(220, first.Count(s => s > 0.4f));
        Assert.Equal(220, second.Count(s => s > 0.4f));
    }

    [Fact]
    public void A_paused_source_holds_and_a_looping_one_wraps()
    {
        var loop = Source(Vector3.Zero, Constant(0.3f, 0.01f));
        loop.Loop = true;
        loop.Play();
        Source(Vector3.Zero, Constant(0.4f, 1f)).Play();
        var both = Frames(2);
        Assert.All(both, s => Assert.Equal(0.7f, s, 5));

        loop.Pause();
        var paused = Frames(1);
        Assert.All(paused, s => Assert.Equal(0.4f, s, 5));
    }

    [Fact]
    public void Sixteen_loud_shots_at_once_are_limited_under_full_scale_and_the_mix_recovers()
    {
        // Full-volume bursts of noise, as a round of every player's gun at the ear.
        var random = new Random(3);
        var shot = new AudioClip("shot", Enumerable.Range(0, AudioClip.SampleRate / 5).Select(_ => (float)(random.NextDouble() * 2 - 1)).ToArray());
        for (var i = 0; i < 16; i++) Source(Vector3.Zero, shot).Play();
        var quiet = Source(Vector3.Zero, Constant(0.5f, 3f));
        quiet.Play();

        var round = Frames(12);
        Assert.True(round.Max(MathF.Abs) <= 1f);
        Assert.True(round.Count(s => MathF.Abs(s) >= 0.999f) < AudioClip.SampleRate / 1000, "no run of samples held at full scale");

        // The shots have ended; the release brings the one quiet voice back to its own level.
        var after = Frames(60);
        Assert.True(after[0] < 0.5f, "the gain is still coming back");
        Assert.Equal(0.5f, after[^1]);
    }
}
