using System.Globalization;
using System.Text;

namespace Zest.Game.Session;

/// <summary>
/// One line of the lobby console: "d.m.yyyy h:m:s | text" and a line break, numbers without leading zeros. The text
/// often carries what others wrote (a lobby's name, a service's message), so it is shown as one line of plain
/// characters: a line break or another control character becomes a space, and invisible formatting marks (direction
/// overrides and isolates) are dropped, so no text can start a line of its own or make one read otherwise.
/// </summary>
public static class ConsoleLine
{
    public static string Format(DateTime localTime, string text) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{localTime.Day}.{localTime.Month}.{localTime.Year} {localTime.Hour}:{localTime.Minute}:{localTime.Second} | {OneLine(text)}\n");

    /// <summary>Outside text as one line of plain characters, as the console shows it (the diagnostic log takes it so too).</summary>
    public static string OneLine(string text)
    {
        var line = new StringBuilder(text.Length);
        // Runes, so a character outside the basic plane stays whole and a lone surrogate becomes the replacement mark.
        foreach (var rune in text.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                    line.Append(' ');
                    break;
                case UnicodeCategory.Format:
                    break;
                default:
                    line.Append(rune.ToString());
                    break;
            }
        }
        return line.ToString();
    }
}
