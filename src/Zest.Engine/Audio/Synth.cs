namespace Zest.Engine.Audio;

/// <summary>
/// Builds the game's sounds from code: short tones and shaped noise. Each call returns a new clip; the same
/// arguments give the same samples, since the noise comes from <paramref name="seed"/>-style arguments, never a shared generator.
/// </summary>
public static class Synth
{
    /// <summary>A short dry tick for interface buttons.</summary>
    public static AudioClip Click(float pitch = 1f) =>
        Render("click", 0.035f, (t, _) => MathF.Sin(Tau * 1800f * pitch * t) * Decay(t, 90f));

    /// <summary>A gunshot: a bang of noise with a fast decay and a low thump.</summary>
    public static AudioClip Shot(int seed = 1)
    {
        var noise = new Noise(seed);
        return Render("shot", 0.35f, (t, _) =>
        {
            var crack = noise.Next() * Decay(t, 22f);
            var thump = MathF.Sin(Tau * (120f - 60f * t) * t) * Decay(t, 12f);
            return 0.75f * crack + 0.45f * thump;
        });
    }

    /// <summary>One footstep: a soft low-passed scuff.</summary>
    public static AudioClip Footstep(int seed = 1)
    {
        var noise = new Noise(seed);
        var low = 0f;
        return Render("footstep", 0.16f, (t, _) =>
        {
            low += (noise.Next() - low) * 0.08f;
            return 2.2f * low * Envelope(t, 0.01f, 0.16f) + 0.3f * MathF.Sin(Tau * 90f * t) * Decay(t, 30f);
        });
    }

    /// <summary>Several footsteps in a row at <paramref name="stepsPerSecond"/>, for a looping walk or run.</summary>
    public static AudioClip Footsteps(float stepsPerSecond = 2f, int steps = 4, int seed = 1)
    {
        stepsPerSecond = Math.Clamp(stepsPerSecond, 0.5f, 10f);
        steps = Math.Clamp(steps, 1, 16);
        var one = Footstep(seed).Samples;
        var period = (int)(AudioClip.SampleRate / stepsPerSecond);
        var samples = new float[period * steps];
        for (var s = 0; s < steps; s++)
        {
            var start = s * period;
            var gain = s % 2 == 0 ? 1f : 0.85f;
            for (var i = 0; i < one.Length && start + i < samples.Length; i++) samples[start + i] += one[i] * gain;
        }
        return new AudioClip("footsteps", samples);
    }

    /// <summary>An explosion: a long rumble of darkening noise.</summary>
    public static AudioClip Explosion(int seed = 1)
    {
        var noise = new Noise(seed);
        var low = 0f;
        return Render("explosion", 1.6f, (t, _) =>
        {
            var cutoff = 0.25f * MathF.Exp(-2.5f * t) + 0.02f;
            low += (noise.Next() - low) * cutoff;
            return Math.Clamp(3.2f * low * Envelope(t, 0.005f, 1.6f), -1f, 1f);
        });
    }

    /// <summary>A bell-like chime: two partials with a slow decay.</summary>
    public static AudioClip Chime(float frequency = 880f) =>
        Render("chime", 0.9f, (t, _) =>
            (0.6f * MathF.Sin(Tau * frequency * t) + 0.3f * MathF.Sin(Tau * frequency * 2.76f * t) * Decay(t, 6f)) * Decay(t, 4.5f) * Attack(t, 0.004f));

    /// <summary>
    /// A voice-like blip: a buzzy tone through two moving formants, like a short syllable. Different
    /// <paramref name="pitch"/> and <paramref name="vowel"/> values give different "voices" for chat sounds.
    /// </summary>
    public static AudioClip Voice(float pitch = 180f, int vowel = 0, float seconds = 0.3f)
    {
        pitch = Math.Clamp(pitch, 60f, 600f);
        seconds = Math.Clamp(seconds, 0.05f, 2f);
        var (f1, f2) = (vowel % 4) switch
        {
            0 => (730f, 1090f),
            1 => (270f, 2290f),
            2 => (530f, 1840f),
            _ => (300f, 870f),
        };
        var phase = 0f;
        return Render("voice", seconds, (t, length) =>
        {
            var glide = 1f + 0.15f * MathF.Sin(MathF.PI * t / length);
            phase += pitch * glide / AudioClip.SampleRate;
            phase -= MathF.Floor(phase);
            // Each pulse of the glottal buzz rings both formants.
            var sinceOpening = phase / (pitch * glide);
            var voice = MathF.Exp(-sinceOpening * 900f) * (MathF.Sin(Tau * f1 * sinceOpening) + 0.5f * MathF.Sin(Tau * f2 * sinceOpening));
            return 0.8f * voice * Envelope(t, 0.02f, length);
        });
    }

    /// <summary>
    /// An engine's hum for a loop: a low buzz with a slow throb. Each partial fits a whole number of times into the
    /// clip, so it loops without a click.
    /// </summary>
    public static AudioClip EngineHum(float frequency = 55f, float seconds = 1f)
    {
        seconds = Math.Clamp(seconds, 0.1f, 4f);
        var f = MathF.Max(1f, MathF.Round(Math.Clamp(frequency, 20f, 400f) * seconds)) / seconds;
        var throb = MathF.Max(1f, MathF.Round(6f * seconds)) / seconds;
        return Render("engine", seconds, (t, _) =>
        {
            var buzz = 0.5f * MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * 2f * f * t) + 0.15f * MathF.Sin(Tau * 3f * f * t);
            return 0.6f * buzz * (0.8f + 0.2f * MathF.Sin(Tau * throb * t));
        });
    }

    /// <summary>Tyres rolling on a hard road, for a loop: dark noise that fades in and out at the ends to meet itself.</summary>
    public static AudioClip TyreRoll(int seed = 1, float seconds = 1f)
    {
        var noise = new Noise(seed);
        var low = 0f;
        return Render("tyres", Math.Clamp(seconds, 0.2f, 4f), (t, length) =>
        {
            low += (noise.Next() - low) * 0.05f;
            var edge = Math.Clamp(MathF.Min(t, length - t) / 0.05f, 0f, 1f);
            return Math.Clamp(2.5f * low, -1f, 1f) * (0.6f + 0.4f * edge);
        });
    }

    /// <summary>A plain tone, for tests and simple beeps.</summary>
    public static AudioClip Tone(float frequency, float seconds, float volume = 0.5f) =>
        Render("tone", seconds, (t, length) => volume * MathF.Sin(Tau * frequency * t) * Envelope(t, 0.005f, length));

    private const float Tau = MathF.PI * 2f;

    private static AudioClip Render(string name, float seconds, Func<float, float, float> sample)
    {
        seconds = float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, 10f) : 0f;
        var samples = new float[(int)(seconds * AudioClip.SampleRate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = sample(i / (float)AudioClip.SampleRate, seconds);
        return new AudioClip(name, samples);
    }

    private static float Decay(float t, float rate) => MathF.Exp(-rate * t);

    private static float Attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;

    /// <summary>Rises over <paramref name="attack"/>, then falls to 0 at <paramref name="length"/>.</summary>
    private static float Envelope(float t, float attack, float length)
    {
        if (t < attack) return t / attack;
        var rest = Math.Max(length - attack, 1e-4f);
        var x = 1f - (t - attack) / rest;
        return x <= 0f ? 0f : x * x;
    }

    /// <summary>White noise from a seed (xorshift), so every clip is the same from run to run.</summary>
    private sealed class Noise(int seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : (uint)seed * 2654435761u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
