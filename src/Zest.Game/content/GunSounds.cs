using Zest.Engine.Audio;

namespace Zest.Game.Content;

/// <summary>
/// The sounds of the gun, the grenade and the sound board, made from the synthesiser's pieces: a shot, metal clicks
/// laid out in time for a reload, a soft slide for aiming, chat syllables per character and a few random calls.
/// Each clip is made once a process and shared: a clip is read-only sample data, and synthesising them all was most
/// of the time a player object took to build (every join builds two or three).
/// </summary>
public static class GunSounds
{
    private const int ChatCharacters = 6;
    private const int ChatButtons = 3;

    private static readonly Lazy<AudioClip> ShotClip = new(() => Synth.Shot(seed: 7));
    private static readonly Lazy<AudioClip> ReloadClip = new(MakeReload);
    private static readonly Lazy<AudioClip> AimClip = new(() => Sequence("aim", (0f, Synth.Footstep(11), 0.45f), (0.05f, Synth.Click(1.4f), 0.35f)));
    private static readonly Lazy<AudioClip> HolsterClip = new(() => Sequence("holster", (0f, Synth.Footstep(12), 0.6f), (0.12f, Synth.Click(0.5f), 0.7f)));
    private static readonly Lazy<AudioClip> TakeOutClip = new(() => Sequence("takeout", (0f, Synth.Click(0.5f), 0.7f), (0.1f, Synth.Footstep(13), 0.6f)));
    private static readonly Lazy<AudioClip> ImpactClip = new(() => Sequence("impact", (0f, Synth.Tone(1900f, 0.06f, 0.6f), 1f), (0f, Synth.Footstep(14), 0.6f)));
    private static readonly Lazy<AudioClip> ExplosionClip = new(() => Synth.Explosion(seed: 5));
    private static readonly Lazy<AudioClip[]> ChatClips = new(() =>
        [.. Enumerable.Range(0, ChatCharacters * ChatButtons).Select(i => MakeChat(i / ChatButtons, i % ChatButtons))]);
    private static readonly Lazy<AudioClip[]> RandomCallClips = new(() =>
        [Synth.Chime(660f), Synth.Chime(990f), Synth.Voice(320f, 1, 0.5f), Synth.Voice(110f, 3, 0.6f)]);

    /// <summary>Makes every clip now (once a process).</summary>
    public static void Prepare()
    {
        foreach (var clip in new Lazy<AudioClip>[] { ShotClip, ReloadClip, AimClip, HolsterClip, TakeOutClip, ImpactClip, ExplosionClip }) _ = clip.Value;
        _ = ChatClips.Value;
        _ = RandomCallClips.Value;
    }

    public static AudioClip Shot() => ShotClip.Value;

    /// <summary>Magazine out, magazine in, the bolt: three clicks over about a second.</summary>
    public static AudioClip Reload() => ReloadClip.Value;

    public static AudioClip Aim() => AimClip.Value;

    public static AudioClip Holster() => HolsterClip.Value;

    public static AudioClip TakeOut() => TakeOutClip.Value;

    /// <summary>The grenade's clink on a bounce.</summary>
    public static AudioClip Impact() => ImpactClip.Value;

    public static AudioClip Explosion() => ExplosionClip.Value;

    /// <summary>Chat syllables: each character has its own voice, and each of its three buttons its own vowel.</summary>
    public static AudioClip Chat(int character, int button) =>
        character is >= 0 and < ChatCharacters && button is >= 0 and < ChatButtons
            ? ChatClips.Value[character * ChatButtons + button]
            : MakeChat(character, button);

    /// <summary>The random calls of the sound board.</summary>
    public static AudioClip[] RandomCalls() => [.. RandomCallClips.Value];

    private static AudioClip MakeReload() => Sequence("reload",
        (0f, Synth.Click(0.55f), 0.9f), (0.45f, Synth.Click(0.7f), 1f), (0.5f, Synth.Footstep(9), 0.5f), (0.95f, Synth.Click(0.45f), 1f));

    private static AudioClip MakeChat(int character, int button) =>
        Synth.Voice(pitch: 140f + 45f * character, vowel: button + character, seconds: 0.25f + 0.08f * button);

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
