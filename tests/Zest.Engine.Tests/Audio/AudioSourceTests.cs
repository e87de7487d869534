/*
 * Pins how an audio source keeps its play state and position when no sound device is open and the
 * engine's own steps move the sound forward. Setup gives a test a speaker with a tone of a chosen
 * length; the test then plays, pauses or stops it, steps the engine and reads back the position,
 * flags and counters. The closing tests turn to the clips themselves, with their sample clean-up
 * and the generated sounds.
 */
using Zest.Engine.Audio;

namespace Zest.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// The caller disposes the engine. The length of the tone decides where playback ends, so tests
    /// that run to the end or past it pass a short one.
    /// </summary>
    private static (TestEngine Test, AudioSource Source) Setup(float seconds = 1f)
    {
        var test = new TestEngine();
        var source = test.Engine.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Synth.Tone(440f, seconds);
        return (test, source);
    }

    [Fact]
    public void WithoutADevicePlaybackRunsOnRealTimeAndEnds()
    {
        var (t, source) = Setup(0.5f);
        using var _ = t;
        Assert.False(t.Engine.Audio.DeviceOpen);
        t.Engine.Time.TimeScale = 0f;   // paused game: sounds still run on real time
        source.Play();
        t.Step(10, 0.02f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.PlaybackTime, 3);
        // With the ten before, 25 frames make the full 0.5 s, which ends playback and puts the
        // position back to 0.
        t.Step(15, 0.02f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void PauseHoldsThePositionPlayRestartsUnPauseResumes()
    {
        var (t, source) = Setup();
        using var _ = t;
        source.Play();
        t.Step(10, 0.02f);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // These frames must not count: the position stays at 0.2 s, and the five after UnPause
        // bring it to 0.3 s.
        t.Step(10, 0.02f);
        Assert.Equal(0.2f, source.PlaybackTime, 3);
        source.UnPause();
        t.Step(5, 0.02f);
        Assert.Equal(0.3f, source.PlaybackTime, 3);
        var plays = source.PlayCount;
        // Play on a source that is already sounding starts it over and counts as one more play.
        source.Play();
        Assert.Equal(0f, source.PlaybackTime);
        Assert.Equal(plays + 1, source.PlayCount);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);
    }

    [Fact]
    public void ALoopingSourceWrapsAndKeepsPlaying()
    {
        var (t, source) = Setup(0.5f);
        using var _ = t;
        source.Loop = true;
        source.Play();
        // 35 frames are 0.7 s, which wraps once on a 0.5 s clip and leaves 0.2 s.
        t.Step(35, 0.02f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.PlaybackTime, 3);
    }

    [Fact]
    public void ChangingTheClipStopsButSettingTheSameClipDoesNot()
    {
        var (t, source) = Setup();
        using var _ = t;
        var clip = source.Clip!;
        source.Play();
        t.Step(5, 0.02f);
        source.Clip = clip;
        Assert.True(source.IsPlaying);
        source.Clip = Synth.Click();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Neither a clip that runs out nor Stop on a silent source adds to StopCount. Stopping a
    /// paused source does, and so does replacing the clip during play, which gives three plays and
    /// two stops at the end.
    /// </summary>
    [Fact]
    public void OnlyAskedForStopsAreCountedForTheFrontEnd()
    {
        var (t, source) = Setup(0.1f);
        using var _ = t;
        source.Play();
        t.Step(10, 0.02f);   // ran out by itself
        Assert.False(source.IsPlaying);
        Assert.Equal((1, 0), (source.PlayCount, source.StopCount));
        source.Stop();       // nothing was playing
        Assert.Equal(0, source.StopCount);
        source.Play();
        source.Pause();
        source.Stop();
        Assert.Equal((2, 1), (source.PlayCount, source.StopCount));
        source.Play();
        source.Clip = Synth.Chime();
        Assert.Equal((3, 2), (source.PlayCount, source.StopCount));
    }

    [Fact]
    public void EmptyAndMissingClipsAreDefined()
    {
        var (t, source) = Setup();
        using var _ = t;
        source.Clip = new AudioClip("empty", []);
        // An empty clip counts as playing until a step has run. Looped, it stays on with its
        // position at 0.
        source.Play();
        Assert.True(source.IsPlaying);
        t.Step();
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        t.Step(3);
        Assert.True(source.IsPlaying);   // silence, until stopped
        Assert.Equal(0f, source.PlaybackTime);

        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.True(t.LogSink.Contains(LogLevel.Warning, "has no clip"));
    }

    [Fact]
    public void DisablingASourceStopsIt()
    {
        var (t, source) = Setup();
        using var _ = t;
        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // The source must also leave the engine's list, so code that walks Sources no longer meets
        // it.
        Assert.DoesNotContain(source, t.Engine.Audio.Sources);
    }

    [Fact]
    public void VolumeIsClampedAndClipSamplesAreSanitised()
    {
        var (t, source) = Setup();
        using var _ = t;
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        // NaN leaves the volume at 1, the value that clamping 3 has just given.
        source.Volume = float.NaN;
        Assert.Equal(1f, source.Volume);
        // Samples are limited to the range -1 to 1 and NaN becomes 0; 0.5 is in range and passes
        // unchanged.
        var clip = new AudioClip("bad", [2f, float.NaN, -5f, 0.5f]);
        Assert.Equal([1f, 0f, -1f, 0.5f], clip.Samples.ToArray());
    }

    [Fact]
    public void SynthesisedClipsHaveSoundAndAreRepeatable()
    {
        AudioClip[] clips = [Synth.Click(), Synth.Shot(), Synth.Footstep(), Synth.Footsteps(), Synth.Explosion(), Synth.Chime(), Synth.Voice(), Synth.Voice(220f, 2)];
        foreach (var clip in clips)
        {
            Assert.True(clip.Length is > 0.02f and < 3f, clip.ToString());
            var peak = 0f;
            // The largest absolute sample tells a sound from silence, whichever sign it has.
            foreach (var s in clip.Samples) peak = MathF.Max(peak, MathF.Abs(s));
            Assert.True(peak > 0.05f, $"{clip} is silent");
        }
        // The number passed to Shot decides its samples: the same one repeats them exactly,
        // another one changes them.
        Assert.Equal(Synth.Shot(3).Samples.ToArray(), Synth.Shot(3).Samples.ToArray());
        Assert.NotEqual(Synth.Shot(3).Samples.ToArray(), Synth.Shot(4).Samples.ToArray());
    }
}
