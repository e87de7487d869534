using Zest.Engine.Audio;

namespace Zest.Game.Content;

/// <summary>
/// The player object's own sounds (the walking and running loops and the stance changes), the sky clips and the
/// car's loops, each synthesised once a process and shared by every object that plays it: a clip is read-only
/// samples, and making them anew was most of what a join still spent building its player objects.
/// </summary>
public static class PlayerSounds
{
    private static readonly Lazy<AudioClip> WalkingClip = new(() => Synth.Footsteps(2f, 4, seed: 1));
    private static readonly Lazy<AudioClip> RunningClip = new(() => Synth.Footsteps(3.5f, 4, seed: 2));
    private static readonly Lazy<AudioClip> CrouchClip = new(() => Synth.Footstep(3));
    private static readonly Lazy<AudioClip> ProneClip = new(() => Synth.Footstep(4));
    private static readonly Lazy<AudioClip> StandUpClip = new(() => Synth.Footstep(5));
    private static readonly Lazy<AudioClip?[]> SkyClips = new(() => [null, Synth.Chime(520f), Synth.Explosion(seed: 21), Synth.Voice(90f, 3, 1.2f)]);
    private static readonly Lazy<AudioClip> EngineHumClip = new(() => Synth.EngineHum(55f, 1f));
    private static readonly Lazy<AudioClip> TyreRollClip = new(() => Synth.TyreRoll(seed: 7, seconds: 1f));

    /// <summary>Makes every clip now (once a process).</summary>
    public static void Prepare()
    {
        foreach (var clip in new[] { WalkingClip, RunningClip, CrouchClip, ProneClip, StandUpClip, EngineHumClip, TyreRollClip }) _ = clip.Value;
        _ = SkyClips.Value;
    }

    public static AudioClip Walking() => WalkingClip.Value;

    public static AudioClip Running() => RunningClip.Value;

    public static AudioClip Crouch() => CrouchClip.Value;

    public static AudioClip Prone() => ProneClip.Value;

    public static AudioClip StandUp() => StandUpClip.Value;

    /// <summary>The clip of each sky (none for the normal one); a new array each call, of the shared clips.</summary>
    public static AudioClip?[] Skies() => [.. SkyClips.Value];

    public static AudioClip EngineHum() => EngineHumClip.Value;

    public static AudioClip TyreRoll() => TyreRollClip.Value;
}
