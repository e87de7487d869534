namespace Zest.Engine.Audio;

/// <summary>A sound: mono samples in [-1, 1] at 44.1 kHz. A clip with no samples plays silence and ends at once.</summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    private readonly float[] _samples;

    public AudioClip(string name, float[] samples)
    {
        Name = name ?? "";
        _samples = samples ?? [];
        // Out-of-range and non-finite samples would clip or poison the mix; they are fixed once here.
        for (var i = 0; i < _samples.Length; i++)
        {
            var s = _samples[i];
            _samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
    }

    public string Name { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int SampleCount => _samples.Length;

    /// <summary>Seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    /// <summary>Samples as signed 16-bit values, for audio outputs.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[_samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(_samples[i] * short.MaxValue);
        return pcm;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
