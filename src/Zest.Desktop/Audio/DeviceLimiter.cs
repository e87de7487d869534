namespace Zest.Desktop.Audio;

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

/// <summary>
/// Puts a <see cref="PeakLimiter"/> on what the speakers play. Raylib sums every playing sound into the device's
/// buffer (32-bit floats, two interleaved channels) and hands that buffer to the processors attached to the whole
/// pipeline before the sound card's conversion, which would clip it hard. This processor runs on the audio thread
/// and touches nothing but its limiter. Raylib passes a processor no context and opens one device per process, so
/// the limiter in use is held here from <see cref="Attach"/> to <see cref="Detach"/>.
/// </summary>
internal static unsafe class DeviceLimiter
{
    /// <summary>Raylib's device mixes in stereo.</summary>
    public const int Channels = 2;

    // The device runs at the card's own rate, mostly 48 kHz; the limiter's times barely change at another one.
    private const int DeviceRate = 48000;

    private static PeakLimiter? _attached;

    public static void Attach()
    {
        if (_attached is not null) return;
        _attached = new PeakLimiter(DeviceRate);
        Raylib.AttachAudioMixedProcessor(&Process);
    }

    /// <summary>Raylib detaches under the same lock the mixing runs under, so no call is in flight after this.</summary>
    public static void Detach()
    {
        if (_attached is null) return;
        Raylib.DetachAudioMixedProcessor(&Process);
        _attached = null;
    }

    /// <summary>Limits <paramref name="frames"/> interleaved stereo frames at <paramref name="buffer"/> in place.</summary>
    public static void Limit(PeakLimiter limiter, float* buffer, uint frames) =>
        limiter.Process(new Span<float>(buffer, (int)frames * Channels), Channels);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process(void* buffer, uint frames)
    {
        if (_attached is { } limiter && buffer is not null) Limit(limiter, (float*)buffer, frames);
    }
}
