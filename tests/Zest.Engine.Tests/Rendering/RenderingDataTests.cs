/*
 * Checks the data that steers rendering: colour gradients over time and the quality levels with
 * their settings. Gradients are plain objects evaluated directly, while most quality tests use the
 * settings of a fresh TestEngine, whose log sink also shows whether a refused value was reported.
 * Choosing a level copies its settings into effect at once; a pinned level or frame rate takes
 * precedence over later choices without changing the levels themselves.
 */
using Zest.Engine.Rendering;

namespace Zest.Engine.Tests.Rendering;

public sealed class RenderingDataTests
{
    private static readonly Color Night = new(0f, 0f, 0.2f);
    private static readonly Color Noon = new(1f, 1f, 0.8f);

    private static Gradient Day(GradientMode mode = GradientMode.Blend)
    {
        var gradient = new Gradient { Mode = mode };
        // The colour keys are deliberately out of order, so evaluation works only if they get
        // sorted. Alpha has its own keys and falls evenly from 1 to 0 across the whole range.
        gradient.SetKeys([new(Noon, 0.5f), new(Night, 0f), new(Night, 1f)], [new(1f, 0f), new(0f, 1f)]);
        return gradient;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0.2f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f, 0.75f)]
    [InlineData(0.5f, 1f, 1f, 0.8f, 0.5f)]
    [InlineData(0.75f, 0.5f, 0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 0f, 0f, 0.2f, 0f)]
    [InlineData(-3f, 0f, 0f, 0.2f, 1f)]        // clamped
    [InlineData(float.NaN, 0f, 0f, 0.2f, 1f)]
    public void ABlendingGradientInterpolatesBetweenItsSortedKeys(float time, float r, float g, float b, float a)
    {
        // At 0.25 the colour is half way from Night to Noon: red is 0.5 and blue (0.2 + 0.8) / 2 =
        // 0.5, while alpha is 1 - 0.25 = 0.75. NaN gives the same result as time 0.
        var c = Day().Evaluate(time);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.7f, 1f)]
    [InlineData(1f, 0f)]
    public void AFixedGradientHoldsEachKeyUntilTheNext(float time, float red)
    {
        // The last key at or before the time counts, so at exactly 0.5 the Noon key already
        // applies.
        Assert.Equal(red, Day(GradientMode.Fixed).Evaluate(time).R, 4);
    }

    [Fact]
    public void AGradientBeyondItsEndKeysHoldsThem()
    {
        var gradient = new Gradient(new GradientColorKey(Night, 0.2f), new GradientColorKey(Noon, 0.6f));
        Assert.Equal(Night, gradient.Evaluate(0.1f));
        Assert.Equal(Noon, gradient.Evaluate(0.9f));
        // A gradient without keys gives white.
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }

    [Fact]
    public void AQualityLevelAppliesItsSettingsAtOnce()
    {
        using var test = new TestEngine();
        var quality = test.Engine.Quality;
        Assert.True(quality.SetQualityLevel(0));
        Assert.Equal(0, quality.QualityLevel);
        Assert.False(quality.Shadows);
        Assert.Equal(quality.Levels[0].RenderScale, quality.RenderScale);

        quality.QualityLevel = 2;
        Assert.True(quality.Shadows);
        Assert.Equal("High", quality.LevelName);
    }

    [Fact]
    public void EachQualityLevelDrawsLessThanTheOneAboveIt()
    {
        var levels = new QualitySettings().Levels;
        for (var i = 1; i < levels.Count; i++)
        {
            var (lower, upper) = (levels[i - 1], levels[i]);
            Assert.True(lower.RenderScale <= upper.RenderScale);
            // The draw distance must strictly grow, so no two neighbouring levels are the same;
            // the other settings may stay equal.
            Assert.True(lower.DrawDistance < upper.DrawDistance);
            Assert.True(lower.ParticleFraction <= upper.ParticleFraction);
            Assert.True(lower.Antialiasing <= upper.Antialiasing);
            // Once a level has shadows, each higher one must have them too.
            Assert.True(!lower.Shadows || upper.Shadows);
        }
        Assert.False(levels[0].Shadows);
        Assert.True(levels[^1].Shadows);
        Assert.True(levels[0].RenderScale < 1f);
    }

    [Fact]
    public void APinnedLevelStaysWhenTheGameChoosesAnother()
    {
        using var test = new TestEngine();
        var quality = test.Engine.Quality;
        Assert.True(quality.Pin(0));

        // The call returns true because level 2 exists, even though the pin keeps it from taking
        // effect.
        Assert.True(quality.SetQualityLevel(2));

        Assert.Equal(0, quality.QualityLevel);
        Assert.False(quality.Shadows);
        Assert.Equal(quality.Levels[0].DrawDistance, quality.DrawDistance);
        // Pinning a level that does not exist is refused and leaves the earlier pin standing.
        Assert.False(quality.Pin(7));
        Assert.Equal(0, quality.PinnedLevel);
    }

    [Fact]
    public void APinnedFrameRateOutlivesEveryLevelChoiceAndLeavesTheirOtherSettings()
    {
        using var test = new TestEngine();
        var quality = test.Engine.Quality;
        Assert.True(quality.PinFrameRate(144));
        Assert.Equal(144, quality.TargetFrameRate);

        // The order goes both up and down, so the pin is tested against levels on either side.
        foreach (var level in new[] { 0, 2, 1 })
        {
            Assert.True(quality.SetQualityLevel(level));
            Assert.Equal(144, quality.TargetFrameRate);
            Assert.Equal(quality.Levels[level].Shadows, quality.Shadows);
            Assert.Equal(quality.Levels[level].DrawDistance, quality.DrawDistance);
        }
        // The pin lies over the levels: level 0 still lists its own 30.
        Assert.Equal(30, quality.Levels[0].TargetFrameRate);

        Assert.False(quality.PinFrameRate(0));
        Assert.Equal(144, quality.PinnedFrameRate);
        Assert.True(test.LogSink.Contains(LogLevel.Error, "frame rate of 0"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void AMissingQualityLevelIsLoggedAndTheCurrentOneStays(int index)
    {
        using var test = new TestEngine();
        // Starting from 1 tells a kept level apart from a reset to 0. The indices tried, -1 and 3,
        // lie just outside the default levels 0 to 2.
        test.Engine.Quality.SetQualityLevel(1);
        Assert.False(test.Engine.Quality.SetQualityLevel(index));
        Assert.Equal(1, test.Engine.Quality.QualityLevel);
        Assert.True(test.LogSink.Contains(LogLevel.Error, $"Quality level {index}"));
    }

    [Fact]
    public void ReplacedLevelsKeepTheCurrentIndexWhereItStillExists()
    {
        using var test = new TestEngine();
        var quality = test.Engine.Quality;
        // With a single level only index 0 exists, and its settings apply without a further call
        // to SetQualityLevel.
        quality.SetLevels([new QualityLevel("Only", Shadows: true, RenderScale: 0.5f, TargetFrameRate: 24)]);
        Assert.Equal(0, quality.QualityLevel);
        Assert.Equal(0.5f, quality.RenderScale);
        Assert.Equal(24, quality.TargetFrameRate);
    }
}
