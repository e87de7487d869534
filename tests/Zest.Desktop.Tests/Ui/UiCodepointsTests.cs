namespace Zest.Desktop.Tests.Ui;

using System.Buffers.Binary;
using Zest.Desktop.Ui;

/// <summary>
/// The characters the interface's font is loaded with: what the font file's character map says it has, read from
/// small hand-made maps and from the font the game loads, and never a crash on a file that is not a font.
/// </summary>
public sealed class UiCodepointsTests
{
    private const string GameFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>A font file holding nothing but a character map with the given subtables.</summary>
    private static byte[] FontWith(params (ushort Platform, ushort Encoding, byte[] Subtable)[] subtables)
    {
        var cmap = new List<byte>();
        cmap.AddRange(Be16(0));
        cmap.AddRange(Be16(subtables.Length));
        var offset = 4 + 8 * subtables.Length;
        foreach (var (platform, encoding, subtable) in subtables)
        {
            cmap.AddRange(Be16(platform));
            cmap.AddRange(Be16(encoding));
            cmap.AddRange(Be32(offset));
            offset += subtable.Length;
        }
        foreach (var s in subtables) cmap.AddRange(s.Subtable);

        var file = new List<byte>();
        file.AddRange(Be32(0x00010000));
        file.AddRange(Be16(1));
        file.AddRange(new byte[6]);
        file.AddRange("cmap"u8.ToArray());
        file.AddRange(Be32(0));
        file.AddRange(Be32(12 + 16));
        file.AddRange(Be32(cmap.Count));
        file.AddRange(cmap);
        return file.ToArray();
    }

    /// <summary>
    /// Format 4: A–C straight to glyphs 1–3; Ж to з through the glyph array, where only Ж and З have glyphs; the
    /// closing segment at U+FFFF.
    /// </summary>
    private static byte[] Format4()
    {
        ushort[] ends = [0x43, 0x437, 0xFFFF];
        ushort[] starts = [0x41, 0x416, 0xFFFF];
        short[] deltas = [-0x40, 0, 1];
        var table = new List<byte>();
        table.AddRange(Be16(4));
        table.AddRange(Be16(0));   // length, not read
        table.AddRange(Be16(0));
        table.AddRange(Be16(2 * ends.Length));
        table.AddRange(new byte[6]);
        foreach (var e in ends) table.AddRange(Be16(e));
        table.AddRange(Be16(0));
        foreach (var s in starts) table.AddRange(Be16(s));
        foreach (var d in deltas) table.AddRange(Be16((ushort)d));
        // Only the second segment reads the glyph array, which starts right after the three offsets.
        table.AddRange(Be16(0));
        table.AddRange(Be16(4));
        table.AddRange(Be16(0));
        var glyphs = new ushort[0x437 - 0x416 + 1];
        glyphs[0] = 9;                  // Ж
        glyphs[0x417 - 0x416] = 5;      // З
        foreach (var g in glyphs) table.AddRange(Be16(g));
        return table.ToArray();
    }

    /// <summary>Format 12: the first smileys to glyphs 10 and 11, and a group that starts at the missing glyph.</summary>
    private static byte[] Format12()
    {
        (uint Start, uint End, uint Glyph)[] groups = [(0x1F600, 0x1F601, 10), (0x24, 0x25, 0)];
        var table = new List<byte>();
        table.AddRange(Be16(12));
        table.AddRange(Be16(0));
        table.AddRange(Be32(16 + 12 * groups.Length));
        table.AddRange(Be32(0));
        table.AddRange(Be32(groups.Length));
        foreach (var (start, end, glyph) in groups)
        {
            table.AddRange(Be32((int)start));
            table.AddRange(Be32((int)end));
            table.AddRange(Be32((int)glyph));
        }
        return table.ToArray();
    }

    private static byte[] Be16(int value)
    {
        var bytes = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, (ushort)value);
        return bytes;
    }

    private static byte[] Be32(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }

    [Theory]
    [InlineData(0x41, true)]
    [InlineData(0x43, true)]
    [InlineData(0x40, false)]
    [InlineData(0x44, false)]
    [InlineData(0x416, true)]    // Ж, through the glyph array
    [InlineData(0x417, true)]
    [InlineData(0x418, false)]   // in the segment, but the array maps it to no glyph
    [InlineData(0xFFFF, false)]
    [InlineData(0x1F600, false)] // past the plane a format 4 map covers
    public void A_basic_plane_map_finds_the_characters_that_have_glyphs(int codepoint, bool has)
    {
        var map = FontCharacterMap.Read(FontWith((3, 1, Format4())));

        Assert.NotNull(map);
        Assert.Equal(has, map.Has(codepoint));
    }

    [Fact]
    public void The_full_range_map_is_read_when_the_font_has_both()
    {
        var map = FontCharacterMap.Read(FontWith((3, 1, Format4()), (3, 10, Format12())));

        Assert.NotNull(map);
        Assert.True(map.Has(0x1F600));
        Assert.True(map.Has(0x1F601));
        Assert.False(map.Has(0x1F602));
        Assert.False(map.Has(0x24));   // the missing glyph is no glyph
        Assert.True(map.Has(0x25));
        Assert.False(map.Has(0x41));   // only the full map is asked
    }

    [Fact]
    public void A_font_without_a_unicode_map_has_no_map()
    {
        // A symbol-encoded subtable (platform 3, encoding 0) is not Unicode.
        Assert.Null(FontCharacterMap.Read(FontWith((3, 0, Format4()))));
    }

    public static TheoryData<string, byte[]> NotFonts()
    {
        var good = FontWith((3, 1, Format4()), (3, 10, Format12()));
        var data = new TheoryData<string, byte[]> { { "empty", [] }, { "text", "not a font at all"u8.ToArray() } };
        foreach (var cut in new[] { 5, 20, 30, 40, good.Length - 30, good.Length - 1 }) data.Add($"cut at {cut} bytes", good[..cut]);
        var lying = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(lying.AsSpan(12 + 8), 0x7FFF_FFF0);   // the cmap table far past the end
        data.Add("table offset past the end", lying);
        return data;
    }

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void A_file_that_is_not_a_font_or_is_cut_short_reads_without_throwing(string what, byte[] file)
    {
        var thrown = Record.Exception(() =>
        {
            var map = FontCharacterMap.Read(file);
            UiCodepoints.For(map);
            for (var c = 0; c < 0x20000; c += 7) map?.Has(c);
        });

        Assert.True(thrown is null, $"{what}: {thrown}");
    }

    [Fact]
    public void Without_a_readable_map_the_font_is_asked_for_latin_letters_only()
    {
        var codepoints = UiCodepoints.For(null);

        Assert.Contains('é', codepoints);
        Assert.Contains('ß', codepoints);
        Assert.Contains('ł', codepoints);
        Assert.DoesNotContain('Ж', codepoints);
    }

    [SkippableFact]
    public void The_game_font_is_loaded_with_greek_cyrillic_and_its_own_smileys_and_only_glyphs_it_has()
    {
        Skip.IfNot(File.Exists(GameFont), $"{GameFont} is not installed (the fonts-dejavu-core package)");
        var map = FontCharacterMap.Read(File.ReadAllBytes(GameFont));
        Assert.NotNull(map);

        var codepoints = UiCodepoints.For(map);

        Assert.Equal(codepoints.Order().Distinct(), codepoints);
        Assert.All(codepoints, c => Assert.True(map.Has(c), $"U+{c:X4} has no glyph"));
        Assert.All(Enumerable.Range(0x20, 0x5F), c => Assert.Contains(c, codepoints));
        foreach (var text in new[] { "Zoë Weiß", "Łódź Čapek Őry", "Ωμέγα λ", "Дмитрий Ёжик", "Ґанна", "€ ₽ № …", "😀 😂 ☺ ♥ ★ ❤" })
        {
            foreach (var rune in text.EnumerateRunes()) Assert.True(codepoints.Contains(rune.Value), $"'{rune}' (U+{rune.Value:X4}) of \"{text}\"");
        }
        // Emoji the font has no glyph for stay out of the set, so they draw as "?".
        Assert.DoesNotContain(0x1F44D, codepoints);   // thumbs up
        Assert.False(map.Has(0x1F44D));
    }
}
