namespace Zest.Desktop.Ui;

using System.Buffers.Binary;

/// <summary>
/// Which characters a TrueType or OpenType font file has glyphs for, read from its character map ("cmap" table,
/// the Unicode subtables of format 4 or 12). Raylib draws a character that is in the font's loaded set but has no
/// glyph as a blank, and one outside the set as "?", so the set is built from what the file really holds.
/// A file that is not a font, or is cut short, reads as no map: never an exception.
/// </summary>
internal sealed class FontCharacterMap
{
    private readonly byte[] _font;
    private readonly int _subtable;
    private readonly int _format;

    private FontCharacterMap(byte[] font, int subtable, int format)
    {
        _font = font;
        _subtable = subtable;
        _format = format;
    }

    /// <summary>The font's map, or null when the file has no Unicode map this reads.</summary>
    public static FontCharacterMap? Read(byte[] font)
    {
        try
        {
            return ReadOrThrow(font);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Whether the font maps <paramref name="codepoint"/> to a glyph (not to the missing-glyph box).</summary>
    public bool Has(int codepoint)
    {
        if (codepoint < 0) return false;
        try
        {
            return _format == 12 ? HasInFormat12(codepoint) : HasInFormat4(codepoint);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            return false;
        }
    }

    private static FontCharacterMap? ReadOrThrow(byte[] font)
    {
        var data = font.AsSpan();
        var tables = U16(data, 4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            if (data.Slice(record, 4).SequenceEqual("cmap"u8)) cmap = checked((int)U32(data, record + 8));
        }
        if (cmap < 0) return null;

        // The full-range map (format 12) when there is one, else the basic plane's (format 4).
        var best = (Offset: -1, Format: 0);
        var subtables = U16(data, cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            var record = cmap + 4 + 8 * i;
            var (platform, encoding) = (U16(data, record), U16(data, record + 2));
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var offset = checked(cmap + (int)U32(data, record + 4));
            var format = U16(data, offset);
            if (format == 12 || (format == 4 && best.Format != 12)) best = (offset, format);
        }
        return best.Offset < 0 ? null : new FontCharacterMap(font, best.Offset, best.Format);
    }

    private bool HasInFormat4(int codepoint)
    {
        if (codepoint > 0xFFFF) return false;
        var data = _font.AsSpan();
        var segments = U16(data, _subtable + 6) / 2;
        var ends = _subtable + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var i = 0; i < segments; i++)
        {
            if (codepoint > U16(data, ends + 2 * i)) continue;
            var start = U16(data, starts + 2 * i);
            if (codepoint < start) return false;
            var delta = U16(data, deltas + 2 * i);
            var rangeOffset = U16(data, rangeOffsets + 2 * i);
            if (rangeOffset == 0) return ((codepoint + delta) & 0xFFFF) != 0;
            // The offset counts from its own place in the table to the glyph index.
            var glyph = U16(data, rangeOffsets + 2 * i + rangeOffset + 2 * (codepoint - start));
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }

    private bool HasInFormat12(int codepoint)
    {
        var data = _font.AsSpan();
        var groups = U32(data, _subtable + 12);
        for (long i = 0; i < groups; i++)
        {
            var group = checked(_subtable + 16 + (int)(12 * i));
            var start = U32(data, group);
            var end = U32(data, group + 4);
            if (codepoint < start || codepoint > end) continue;
            return U32(data, group + 8) + (codepoint - start) != 0;
        }
        return false;
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
