namespace Zest.Desktop.Audio;

using Zest.Desktop.FrontEnd;
using Zest.Engine;
using Zest.Engine.Audio;

/// <summary>
/// <c>--record-audio FILE.wav</c>: writes what the game's mixer plays, frame by frame, as a 16-bit mono WAV file at
/// the clips' rate, with or without a sound card and a window. The header's sizes are brought up to date every
/// second and when the game ends, so the file is readable also while the game still runs.
/// </summary>
internal sealed class WavRecorder : IFrontEndLayer
{
    private const int HeaderBytes = 44;

    private readonly SoundMixer _mixer;
    private readonly FileStream _file;
    private byte[] _pcm = new byte[8192];
    private long _dataBytes;
    private double _sinceHeader;

    /// <summary>Starts recording to <paramref name="path"/>; a file that cannot be written is logged and nothing is recorded.</summary>
    public static WavRecorder? TryStart(Engine engine, string path)
    {
        try
        {
            return new WavRecorder(engine, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"Cannot record the game's sound to '{path}': {e.Message}");
            return null;
        }
    }

    private WavRecorder(Engine engine, string path)
    {
        _mixer = new SoundMixer(engine);
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        _file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
        engine.Log.Info($"Recording the game's sound to {full}");
    }

    public void BeforeTick(Engine engine) { }

    public void Draw3D(Engine engine, DrawContext3D context) { }

    public void Draw2D(Engine engine, int width, int height) { }

    public void AfterFrame(Engine engine)
    {
        var seconds = engine.Time.UnscaledDeltaTime;
        var mixed = _mixer.Mix(seconds);
        if (_pcm.Length < mixed.Length * 2) _pcm = new byte[mixed.Length * 2];
        for (var i = 0; i < mixed.Length; i++)
        {
            var value = (short)MathF.Round(mixed[i] * short.MaxValue);
            _pcm[2 * i] = (byte)value;
            _pcm[2 * i + 1] = (byte)(value >> 8);
        }
        _file.Write(_pcm, 0, mixed.Length * 2);
        _dataBytes += mixed.Length * 2;
        _sinceHeader += seconds;
        if (_sinceHeader < 1.0) return;
        _sinceHeader = 0;
        WriteHeader();
    }

    public void Dispose()
    {
        WriteHeader();
        _file.Dispose();
    }

    private void WriteHeader()
    {
        var end = _file.Position;
        Span<byte> header = stackalloc byte[HeaderBytes];
        var data = (uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(header);
        BitConverter.TryWriteBytes(header[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BitConverter.TryWriteBytes(header[16..], 16u);
        BitConverter.TryWriteBytes(header[20..], (ushort)1);
        BitConverter.TryWriteBytes(header[22..], (ushort)1);
        BitConverter.TryWriteBytes(header[24..], (uint)AudioClip.SampleRate);
        BitConverter.TryWriteBytes(header[28..], (uint)AudioClip.SampleRate * 2);
        BitConverter.TryWriteBytes(header[32..], (ushort)2);
        BitConverter.TryWriteBytes(header[34..], (ushort)16);
        "data"u8.CopyTo(header[36..]);
        BitConverter.TryWriteBytes(header[40..], data);
        _file.Position = 0;
        _file.Write(header);
        _file.Position = Math.Max(end, HeaderBytes);
        _file.Flush();
    }
}
