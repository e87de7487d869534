namespace Zest.Desktop.Audio;

using System.Numerics;
using Zest.Engine;
using Zest.Engine.Audio;

/// <summary>How loud a source is heard: its volume and the master volume, faded with distance from the listener for a spatial source.</summary>
internal static class SourceGain
{
    public static float Of(Engine engine, AudioSource source, Vector3? listener)
    {
        if (source.Mute) return 0f;
        var volume = source.Volume * engine.Audio.MasterVolume;
        if (source.SpatialBlend > 0f && listener is { } ear)
        {
            var distance = Vector3.Distance(ear, source.Transform.Position);
            var fade = Math.Clamp(1f - distance / source.MaxDistance, 0f, 1f);
            volume *= 1f - source.SpatialBlend + source.SpatialBlend * fade * fade;
        }
        return volume;
    }

    /// <summary>Where the game listens from: the main camera.</summary>
    public static Vector3? Listener(Engine engine) => engine.MainCamera?.Transform.Position;
}
