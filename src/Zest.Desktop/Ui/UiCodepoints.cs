namespace Zest.Desktop.Ui;

/// <summary>
/// The characters the interface's font is loaded with. Raylib rasterises a fixed set when it loads a font and draws
/// anything outside it as "?", so the set holds what players put in their names and chat: the Latin letters of
/// Western, Central and Eastern Europe, Greek, Cyrillic, common punctuation and currency signs, and the few
/// symbols and smileys a plain font may carry. Only those the font file has glyphs for are kept; every glyph
/// costs atlas space (the set stays within a 2048² atlas at the font's base size).
/// </summary>
internal static class UiCodepoints
{
    private static readonly (int First, int Last)[] Wanted =
    [
        (0x20, 0x7E),       // ASCII
        (0xA0, 0x17F),      // Latin-1 and Latin Extended-A: é, ß, ø, ł, ő, č ...
        (0x218, 0x21B),     // Romanian ș ț
        (0x370, 0x3FF),     // Greek
        (0x400, 0x482),     // Cyrillic, without its combining signs, which draw on their own as wide marks
        (0x48A, 0x4FF),
        (0x200B, 0x200D),   // zero-width space and joiners, inside emoji sequences
        (0x2010, 0x2027),   // dashes, quotes, bullets, "…"
        (0x2030, 0x203A),   // per mille, primes, single guillemets
        (0x20A0, 0x20BF),   // currency signs: €, ₽, ₴ ...
        (0x2116, 0x2116),   // №
        (0x2122, 0x2122),   // ™
        (0x2190, 0x2193),   // arrows
        (0x2600, 0x2603),   // weather
        (0x2605, 0x2606),   // stars
        (0x2639, 0x263A),   // plain faces
        (0x2660, 0x2667),   // card suits, hearts
        (0x266A, 0x266B),   // notes
        (0x2713, 0x2716),   // check marks and crosses
        (0x2764, 0x2764),   // heavy heart
        (0xFE0E, 0xFE0F),   // text and emoji presentation selectors, which follow many emoji
        (0x1F600, 0x1F64F), // smileys
    ];

    /// <summary>Every character asked for, ascending, before the font's own map leaves out those it has no glyph for.</summary>
    public static readonly IReadOnlyList<int> Requested = Array.AsReadOnly(Expand(Wanted).ToArray());

    /// <summary>What the font is asked for when its file cannot be read: Latin-1, Latin Extended-A and the punctuation, which every common font has.</summary>
    private static readonly (int First, int Last)[] Fallback = [(0x20, 0x7E), (0xA0, 0x17F), (0x2010, 0x2027), (0x20AC, 0x20AC)];

    /// <summary>The wanted characters the font has, ascending; without a map, the fallback set.</summary>
    public static int[] For(FontCharacterMap? font)
    {
        if (font is null) return Expand(Fallback).ToArray();
        return Requested.Where(font.Has).ToArray();
    }

    private static IEnumerable<int> Expand((int First, int Last)[] ranges) =>
        ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1));
}
