using System.Runtime.CompilerServices;
using System.Text;
using Zest.Engine.Diagnostics;

namespace Zest.Net;

/// <summary>
/// Text of fixed capacity, 128 bytes in all: a 16-bit byte count, at most 125 bytes of UTF-8 and a
/// terminating zero. A longer text keeps its longest leading part that fits without splitting a character.
/// </summary>
public struct FixedString128 : IEquatable<FixedString128>, IDumpValue
{
    /// <summary>Most UTF-8 bytes the text holds.</summary>
    public const int MaxBytes = 125;

    private ushort _length;
    private Bytes126 _bytes;

    public FixedString128(string? text)
    {
        _length = 0;
        _bytes = default;
        if (string.IsNullOrEmpty(text)) return;
        Span<byte> target = _bytes;
        _length = (ushort)EncodeTruncated(text, target[..MaxBytes]);
    }

    /// <summary>Byte count of the UTF-8 text.</summary>
    public readonly int Length => _length;

    public readonly bool IsEmpty => _length == 0;

    public readonly object? DumpValue => ToString();

    /// <summary>Copies the UTF-8 bytes into <paramref name="target"/> (at least <see cref="Length"/> long); returns the count.</summary>
    public readonly int CopyUtf8To(Span<byte> target)
    {
        ReadOnlySpan<byte> all = _bytes;
        all[.._length].CopyTo(target);
        return _length;
    }

    public readonly byte[] ToUtf8Array()
    {
        ReadOnlySpan<byte> all = _bytes;
        return all[.._length].ToArray();
    }

    public static implicit operator FixedString128(string? text) => new(text);

    public static bool operator ==(FixedString128 a, FixedString128 b) => a.Equals(b);

    public static bool operator !=(FixedString128 a, FixedString128 b) => !a.Equals(b);

    /// <summary>Builds a value from UTF-8 bytes; false when they are longer than the capacity or not valid UTF-8.</summary>
    public static bool TryFromUtf8(ReadOnlySpan<byte> utf8, out FixedString128 value)
    {
        value = default;
        if (utf8.Length > MaxBytes || !System.Text.Unicode.Utf8.IsValid(utf8)) return false;
        Span<byte> target = value._bytes;
        utf8.CopyTo(target);
        value._length = (ushort)utf8.Length;
        return true;
    }

    public readonly bool Equals(FixedString128 other)
    {
        if (_length != other._length) return false;
        ReadOnlySpan<byte> mine = _bytes;
        ReadOnlySpan<byte> theirs = other._bytes;
        return mine[.._length].SequenceEqual(theirs[.._length]);
    }

    public override readonly bool Equals(object? obj) => obj is FixedString128 other && Equals(other);

    public override readonly int GetHashCode()
    {
        var hash = new HashCode();
        ReadOnlySpan<byte> all = _bytes;
        hash.AddBytes(all[.._length]);
        return hash.ToHashCode();
    }

    public override readonly string ToString()
    {
        ReadOnlySpan<byte> all = _bytes;
        return Encoding.UTF8.GetString(all[.._length]);
    }

    /// <summary>Writes the longest whole-character prefix of <paramref name="text"/> that fits; returns its byte count.</summary>
    private static int EncodeTruncated(string text, Span<byte> target)
    {
        var written = 0;
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var consumed) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                consumed = 1;
            }
            var size = rune.Utf8SequenceLength;
            if (written + size > target.Length) break;
            rune.EncodeToUtf8(target[written..]);
            written += size;
            rest = rest[consumed..];
        }
        return written;
    }

    [InlineArray(126)]
    private struct Bytes126
    {
        private byte _first;
    }
}
