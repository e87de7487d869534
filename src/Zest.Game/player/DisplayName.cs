using System.Globalization;
using System.Text;

namespace Zest.Game.Player;

/// <summary>
/// A player name as another player's copy shows it: without control characters (ESC, NUL, line breaks) and
/// without invisible formatting marks such as direction overrides, which could make the tag lie about its text.
/// </summary>
public static class DisplayName
{
    public static string Clean(string name)
    {
        var cleaned = new StringBuilder(name.Length);
        // Runes, so a character outside the basic plane stays whole and a lone surrogate becomes the replacement mark.
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) continue;
            cleaned.Append(rune.ToString());
        }
        return cleaned.ToString();
    }
}
