namespace Zest.Desktop.Audio;

using Zest.Engine.Audio;

/// <summary>
/// Keeps a mix under full scale without the crackle of a hard clip. A mix whose peaks stay under the knee passes
/// untouched, bit for bit. When it rises over the knee, a peak follower (0.5 ms attack, 120 ms hold, 200 ms release)
/// turns the gain down so the peaks sit at the knee; what the attack is too slow for, the first half millisecond of a
/// sudden blast, is bent smoothly into the headroom above the knee (a tanh curve), never past 1. Once the loud part
/// ends the gain climbs back to exactly 1 over the release. The channels of a frame share one gain, so a stereo image holds.
/// One instance per stream, used from one thread: it carries the follower between calls. No look-ahead, so no delay.
/// </summary>
internal sealed class PeakLimiter
{
    /// <summary>Level up to which samples pass unchanged, and at which the limited peaks sit.</summary>
    public const float Knee = 0.8f;

    private const float Headroom = 1f - Knee;
    private const float AttackSeconds = 0.0005f;
    // Longer than the gap between the shots of a gun firing ten a second, so a burst keeps one steady gain.
    private const float HoldSeconds = 0.12f;
    private const float ReleaseSeconds = 0.2f;

    // Under this the follower is taken as silent: a long decay would otherwise reach subnormal floats, which are slow.
    private const float Silent = 1e-6f;

    private readonly float _attack;
    private readonly float _release;
    private readonly int _holdFrames;
    private float _envelope;
    private int _holding;

    public PeakLimiter(int sampleRate = AudioClip.SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _attack = MathF.Exp(-1f / (AttackSeconds * sampleRate));
        _release = MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
        _holdFrames = (int)(HoldSeconds * sampleRate);
    }

    /// <summary>The gain the follower applies now: 1 while the mix is under the knee.</summary>
    public float Gain => GainOf(_envelope);

    /// <summary>Limits <paramref name="samples"/> in place: frames of <paramref name="channels"/> interleaved samples.</summary>
    public void Process(Span<float> samples, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        var envelope = _envelope;
        var holding = _holding;
        var frames = samples.Length / channels;
        for (var frame = 0; frame < frames; frame++)
        {
            var first = frame * channels;
            var peak = 0f;
            for (var c = 0; c < channels; c++)
            {
                ref var sample = ref samples[first + c];
                // One bad sample must not poison the follower, which would silence the stream for good.
                if (!float.IsFinite(sample)) sample = 0f;
                peak = MathF.Max(peak, MathF.Abs(sample));
            }

            if (peak > envelope)
            {
                envelope = peak + _attack * (envelope - peak);
                holding = _holdFrames;
            }
            else if (holding > 0) holding--;   // the peaks of a loud sound come again: hold the gain between them
            else envelope = peak + _release * (envelope - peak);
            if (envelope <= Knee && peak <= Knee) continue;   // the quiet path: nothing to change

            var gain = GainOf(envelope);
            for (var c = 0; c < channels; c++)
            {
                ref var sample = ref samples[first + c];
                sample = SoftClip(sample * gain);
            }
        }
        _envelope = envelope < Silent ? 0f : envelope;
        _holding = holding;
    }

    private static float GainOf(float envelope) => envelope > Knee ? Knee / envelope : 1f;

    /// <summary>Unchanged up to the knee; above it a tanh that leaves the knee at slope 1 and flattens towards 1.</summary>
    private static float SoftClip(float sample)
    {
        var size = MathF.Abs(sample);
        if (size <= Knee) return sample;
        var bent = Knee + Headroom * MathF.Tanh((size - Knee) / Headroom);
        return MathF.CopySign(MathF.Min(bent, 1f), sample);
    }
}
