namespace Zest.Engine;

/// <summary>
/// Uniform random draws owned by one engine. Float ranges include both ends;
/// integer ranges exclude their upper bound.
/// </summary>
public sealed class EngineRandom
{
    private const int FloatSteps = 1 << 24;
    private System.Random _random;

    public EngineRandom(int seed) => _random = new System.Random(seed);

    public void Reseed(int seed) => _random = new System.Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => _random.Next(0, FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A float in [min, max], both ends included (the ends may come in either order).</summary>
    public float Range(float min, float max)
    {
        var low = MathF.Min(min, max);
        var high = MathF.Max(min, max);
        // Rounding of min + span could step just past an end; the ends themselves stay reachable.
        return Math.Clamp(low + (high - low) * Value, low, high);
    }

    /// <summary>An integer from min to max - 1; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    public void NextBytes(Span<byte> buffer) => _random.NextBytes(buffer);
}
