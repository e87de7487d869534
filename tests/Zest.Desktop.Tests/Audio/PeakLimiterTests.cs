namespace Zest.Desktop.Tests.Audio;

using Zest.Desktop.Audio;
using Zest.Engine.Audio;

/// <summary>
/// The limiter on the game's mix: quiet mixes pass bit for bit, loud ones stay under full scale without the
/// corners of a hard clip, and the gain comes back to 1 once the loud part is over.
/// </summary>
public sealed class PeakLimiterTests
{
    private const int Rate = AudioClip.SampleRate;

    /// <summary>A sum of sines, as many voices playing at once; amplitudes and frequencies in pairs.</summary>
    private static float[] Voices(float seconds, params (float Amplitude, float Hertz)[] voices)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var v = 0; v < voices.Length; v++)
        {
            var (amplitude, hertz) = voices[v];
            var phase = 0.7 * v;   // voices that do not all start at zero
            for (var i = 0; i < samples.Length; i++) samples[i] += (float)(amplitude * Math.Sin(phase + 2 * Math.PI * hertz * i / Rate));
        }
        return samples;
    }

    /// <summary>Sixteen loud voices from 110 Hz up, summing to about ten times full scale.</summary>
    private static float[] LoudCrowd(float seconds) =>
        Voices(seconds, Enumerable.Range(0, 16).Select(v => (0.6f, 110f + 23f * v)).ToArray());

    private static float[] Limited(float[] input, int channels = 1)
    {
        var output = (float[])input.Clone();
        new PeakLimiter().Process(output, channels);
        return output;
    }

    /// <summary>The largest second difference: how sharp the sharpest corner of the waveform is.</summary>
    private static float SharpestCorner(ReadOnlySpan<float> samples)
    {
        var sharpest = 0f;
        for (var i = 2; i < samples.Length; i++) sharpest = MathF.Max(sharpest, MathF.Abs(samples[i] - 2 * samples[i - 1] + samples[i - 2]));
        return sharpest;
    }

    public static TheoryData<string, float[]> QuietMixes() => new()
    {
        { "one voice peaking at the knee", Voices(0.5f, (PeakLimiter.Knee, 440f)) },
        { "four voices under the knee together", Voices(0.5f, (0.2f, 220f), (0.2f, 330f), (0.15f, 495f), (0.2f, 97f)) },
        { "a click: one sample at the knee between silence", [0f, 0f, PeakLimiter.Knee, -PeakLimiter.Knee, 0f, 0f] },
        { "silence", new float[2048] },
    };

    [Theory]
    [MemberData(nameof(QuietMixes))]
    public void A_mix_under_the_knee_passes_bit_for_bit(string what, float[] input)
    {
        var output = Limited(input);

        Assert.True(input.AsSpan().SequenceEqual(output), what);
    }

    [Fact]
    public void Many_loud_voices_stay_under_full_scale_and_keep_their_shape()
    {
        var input = LoudCrowd(1f);
        var output = Limited(input);
        var clipped = input.Select(s => Math.Clamp(s, -1f, 1f)).ToArray();

        Assert.True(input.Max(MathF.Abs) > 8f, "the crowd is far over full scale");
        Assert.True(output.Max(MathF.Abs) <= 1f);
        // A hard clip flattens every peak against full scale and turns the waveform there at a sharp corner.
        var flatAtFullScale = clipped.Count(s => MathF.Abs(s) >= 0.999f);
        Assert.True(flatAtFullScale > Rate / 10, $"the hard clip sits at full scale for {flatAtFullScale} samples");
        Assert.True(output.Count(s => MathF.Abs(s) >= 0.999f) < Rate / 1000, "only the first millisecond of the attack may reach full scale");
        var limitedCorner = SharpestCorner(output);
        var clippedCorner = SharpestCorner(clipped);
        Assert.True(limitedCorner < clippedCorner / 4, $"sharpest corner {limitedCorner} limited, {clippedCorner} clipped");
        // Once the attack has caught the crowd, its peaks sit near the knee, clear of full scale.
        var settled = output.AsSpan(Rate / 10).ToArray();
        Assert.InRange(settled.Max(MathF.Abs), PeakLimiter.Knee - 0.05f, 0.95f);
    }

    [Fact]
    public void After_the_loud_part_the_gain_returns_to_one_and_the_quiet_part_passes_unchanged()
    {
        var loud = LoudCrowd(0.5f);
        var quiet = Voices(1.5f, (0.3f, 330f), (0.2f, 150f));
        var limiter = new PeakLimiter();

        limiter.Process(loud);
        Assert.True(limiter.Gain < 0.15f, $"gain {limiter.Gain} while the crowd plays");

        var firstQuietFrame = quiet.AsSpan(0, Rate / 60).ToArray();
        limiter.Process(firstQuietFrame);
        Assert.True(limiter.Gain < 1f, "the release is slow: the gain is still down right after");
        Assert.True(firstQuietFrame.Max(MathF.Abs) < quiet.AsSpan(0, Rate / 60).ToArray().Max(MathF.Abs));

        var rest = quiet.AsSpan(Rate / 60).ToArray();
        limiter.Process(rest);
        Assert.Equal(1f, limiter.Gain);
        // The last half second is the input bit for bit.
        var tail = rest.Length - Rate / 2;
        Assert.True(quiet.AsSpan(Rate / 60 + tail).SequenceEqual(rest.AsSpan(tail)));
    }

    [Fact]
    public void Silence_after_a_blast_stays_silent_while_the_gain_recovers()
    {
        var limiter = new PeakLimiter();
        limiter.Process(LoudCrowd(0.2f));
        var silence = new float[Rate * 3];

        limiter.Process(silence);

        Assert.All(silence, s => Assert.Equal(0f, s));
        Assert.Equal(1f, limiter.Gain);
    }

    [Fact]
    public void Both_channels_of_a_frame_share_one_gain()
    {
        var left = LoudCrowd(0.5f);
        var right = Voices(0.5f, (0.3f, 440f));
        var interleaved = new float[left.Length * 2];
        for (var i = 0; i < left.Length; i++)
        {
            interleaved[2 * i] = left[i];
            interleaved[2 * i + 1] = right[i];
        }

        var output = Limited(interleaved, channels: 2);

        // The quiet right channel is turned down with the loud left one, so the balance between them holds.
        for (var i = Rate / 10; i < left.Length; i++)
        {
            // Where the left peak is bent above the knee, that sample alone is shaped, not the gain.
            if (MathF.Abs(left[i]) < 0.5f || MathF.Abs(right[i]) < 0.01f || MathF.Abs(output[2 * i]) > PeakLimiter.Knee) continue;
            Assert.Equal(output[2 * i] / left[i], output[2 * i + 1] / right[i], 4);
        }
        var rightAfterOnset = output.Skip(2 * (Rate / 10)).Where((_, i) => i % 2 == 1);
        Assert.True(rightAfterOnset.Max(MathF.Abs) < 0.2f, "the right channel, 0.3 alone, followed the left one's gain");
    }

    [Fact]
    public void A_sample_that_is_not_a_number_is_dropped_and_the_stream_plays_on()
    {
        var input = Voices(0.2f, (0.5f, 440f));
        var broken = (float[])input.Clone();
        broken[100] = float.NaN;
        broken[200] = float.PositiveInfinity;

        var output = Limited(broken);

        Assert.Equal(0f, output[100]);
        Assert.Equal(0f, output[200]);
        Assert.True(input.AsSpan(201).SequenceEqual(output.AsSpan(201)));
    }

    [Fact]
    public unsafe void The_device_processor_limits_interleaved_stereo_frames_in_place()
    {
        var frames = 4096;
        var buffer = new float[frames * DeviceLimiter.Channels];
        var crowd = LoudCrowd((float)frames / Rate);
        for (var i = 0; i < frames; i++) buffer[2 * i] = buffer[2 * i + 1] = crowd[i];

        fixed (float* start = buffer) DeviceLimiter.Limit(new PeakLimiter(48000), start, (uint)frames);

        Assert.True(buffer.Max(MathF.Abs) <= 1f);
        // Every frame was reached, the last one too.
        Assert.True(MathF.Abs(buffer[^1]) < MathF.Abs(crowd[frames - 1]));
        for (var i = 0; i < frames; i++) Assert.Equal(buffer[2 * i], buffer[2 * i + 1]);
    }
}
