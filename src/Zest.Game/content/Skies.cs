using Zest.Engine.Audio;
using Zest.Engine.Rendering;

namespace Zest.Game.Content;

/// <summary>
/// The skies a player can put over everybody for ten seconds, each with its clip. Sky 0 is the normal sky of the
/// level, the one every change returns to; it plays no clip.
/// </summary>
public static class Skies
{
    public static SkyMaterial[] Materials() =>
    [
        new("Day", new Color(0.25f, 0.45f, 0.8f), new Color(0.7f, 0.8f, 0.9f), new Color(0.35f, 0.33f, 0.3f)),
        new("Sunset", new Color(0.32f, 0.18f, 0.45f), new Color(1f, 0.52f, 0.22f), new Color(0.3f, 0.16f, 0.12f), 0.08f),
        new("Storm", new Color(0.16f, 0.17f, 0.2f), new Color(0.42f, 0.45f, 0.48f), new Color(0.18f, 0.18f, 0.2f), 0f),
        new("Alien", new Color(0.05f, 0.35f, 0.22f), new Color(0.75f, 1f, 0.4f), new Color(0.15f, 0.05f, 0.25f), 0.12f),
    ];

    /// <summary>The clip of each sky, shared (see <see cref="PlayerSounds"/>).</summary>
    public static AudioClip?[] Clips() => PlayerSounds.Skies();
}
