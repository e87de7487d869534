using Zest.Engine.Audio;

namespace Zest.Game.Content;

/// <summary>
/// The sounds of the gun, the grenade and the sound board, made from the synthesiser's pieces: a shot, metal clicks
/// laid out in time for a reload, a soft slide for aiming, chat syllables per character and a few random calls.
/// </summary>
public static class GunSounds
{
    public static AudioClip Shot() => Synth.Shot(seed: 7);

    /// <summary>Magazine out, magazine in, the bolt: three clicks over about a second.</summary>
    public static AudioClip Reload() => Sequence("reload",
        (0f, Synth.Click(0.55f), 0.9f), (0.45f, Synth.Click(0.7f), 1f), (0.5f, Synth.Footstep(9), 0.5f), (0.95f, Synth.Click(0.45f), 1f));

    public static AudioClip Aim() => Sequence("aim", (0f, Synth.Footstep(11), 0.45f), (0.05f, Synth.Click(1.4f), 0.35f));

    public static AudioClip Holster() => Sequence("holster", (0f, Synth.Footstep(12), 0.6f), (0.12f, Synth.Click(0.5f), 0.7f));

    public static AudioClip TakeOut() => Sequence("takeout", (0f, Synth.Click(0.5f), 0.7f), (0.1f, Synth.Footstep(13), 0.6f));

    /// <summary>The grenade's clink on a bounce.</summary>
    public static AudioClip Impact() => Sequence("impact", (0f, Synth.Tone(1900f, 0.06f, 0.6f), 1f), (0f, Synth.Footstep(14), 0.6f));

    public static AudioClip Explosion() => Synth.Explosion(seed: 5);

    /// <summary>Chat syllables: each character has its own voice, and each of its three buttons its own vowel.</summary>
    public static AudioClip Chat(int character, int button) =>
        Synth.Voice(pitch: 140f + 45f * character, vowel: button + character, seconds: 0.25f + 0.08f * button);

    /// <summary>The random calls of the sound board.</summary>
    public static AudioClip[] RandomCalls() => [Synth.Chime(660f), Synth.Chime(990f), Synth.Voice(320f, 1, 0.5f), Synth.Voice(110f, 3, 0.6f)];

    /// <summary>Pieces mixed at their start times (seconds) with their gains, into one clip.</summary>
    private static AudioClip Sequence(string name, params (float At, AudioClip Clip, float Gain)[] pieces)
    {
        var length = 0;
        foreach (var (at, clip, _) in pieces) length = Math.Max(length, (int)(at * AudioClip.SampleRate) + clip.SampleCount);
        var samples = new float[length];
        foreach (var (at, clip, gain) in pieces)
        {
            var start = (int)(at * AudioClip.SampleRate);
            var source = clip.Samples;
            for (var i = 0; i < source.Length; i++) samples[start + i] += source[i] * gain;
        }
        return new AudioClip(name, samples);
    }
}
