namespace Zest.Engine.Rendering;

public enum GradientMode { Blend, Fixed }

/// <summary>A colour at a point of a gradient, the time in [0, 1].</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An opacity at a point of a gradient, the time in [0, 1].</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colours along [0, 1], as authored in a data asset (the day's ambient light, for one). Colour and alpha
/// keys are evaluated separately; before the first key and after the last the end key holds.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public Gradient() { }

    public Gradient(params GradientColorKey[] colorKeys) => SetKeys(colorKeys, null);

    /// <summary>Blend interpolates between keys; Fixed holds each key until the next one.</summary>
    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;

    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Replaces the keys; times are clamped to [0, 1] and sorted. Empty or missing keys mean opaque white.</summary>
    public void SetKeys(IEnumerable<GradientColorKey>? colorKeys, IEnumerable<GradientAlphaKey>? alphaKeys)
    {
        var colors = (colorKeys ?? []).Select(k => k with { Time = Clamp01(k.Time) }).OrderBy(k => k.Time).ToArray();
        var alphas = (alphaKeys ?? []).Select(k => k with { Time = Clamp01(k.Time) }).OrderBy(k => k.Time).ToArray();
        _colorKeys = colors.Length > 0 ? colors : [new(Color.White, 0f)];
        _alphaKeys = alphas.Length > 0 ? alphas : [new(1f, 0f)];
    }

    /// <summary>The colour at <paramref name="time"/>, clamped to [0, 1].</summary>
    public Color Evaluate(float time)
    {
        time = Clamp01(time);
        var (r, g, b) = EvaluateColor(time);
        return new Color(r, g, b, EvaluateAlpha(time));
    }

    private (float R, float G, float B) EvaluateColor(float time)
    {
        var keys = _colorKeys;
        var i = After(keys, time);
        if (i == 0) return (keys[0].Color.R, keys[0].Color.G, keys[0].Color.B);
        if (i == keys.Length) return (keys[^1].Color.R, keys[^1].Color.G, keys[^1].Color.B);
        var a = keys[i - 1];
        var c = Mode != GradientMode.Fixed ? Color.Lerp(a.Color, keys[i].Color, Fraction(a.Time, keys[i].Time, time))
            : keys[i].Time <= time ? keys[i].Color : a.Color;
        return (c.R, c.G, c.B);
    }

    private float EvaluateAlpha(float time)
    {
        var keys = _alphaKeys;
        var i = After(keys, time);
        if (i == 0) return keys[0].Alpha;
        if (i == keys.Length) return keys[^1].Alpha;
        var a = keys[i - 1];
        return Mode != GradientMode.Fixed ? a.Alpha + (keys[i].Alpha - a.Alpha) * Fraction(a.Time, keys[i].Time, time)
            : keys[i].Time <= time ? keys[i].Alpha : a.Alpha;
    }

    /// <summary>Index of the first key at or after <paramref name="time"/>, or the key count when none is.</summary>
    private static int After(GradientColorKey[] keys, float time)
    {
        var i = 0;
        while (i < keys.Length && keys[i].Time < time) i++;
        return i;
    }

    private static int After(GradientAlphaKey[] keys, float time)
    {
        var i = 0;
        while (i < keys.Length && keys[i].Time < time) i++;
        return i;
    }

    private static float Fraction(float start, float end, float time) => end > start ? (time - start) / (end - start) : 1f;

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
