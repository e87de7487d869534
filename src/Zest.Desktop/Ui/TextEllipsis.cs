namespace Zest.Desktop.Ui;

using System.Globalization;

/// <summary>Shortens one line of text to a width, ending it with "…" when it had to be cut.</summary>
internal static class TextEllipsis
{
    public const string Mark = "…";

    /// <summary>
    /// The longest start of <paramref name="text"/> that fits <paramref name="width"/> with the mark after it;
    /// the text itself when it fits. Cuts fall between whole characters as a reader sees them (a surrogate pair
    /// or a letter with its accents stays together); trailing spaces before the mark are dropped. A width
    /// that is not positive leaves the text as it is.
    /// </summary>
    public static string Fit(string text, float width, Func<string, float> measure)
    {
        if (!(width > 0f) || text.Length == 0 || measure(text) <= width) return text;
        var ends = TextElementEnds(text);
        // Binary search for the most text elements that fit with the mark.
        int fits = 0, tooMany = ends.Length;
        while (tooMany - fits > 1)
        {
            var middle = (fits + tooMany) / 2;
            if (measure(Cut(text, ends, middle)) <= width) fits = middle;
            else tooMany = middle;
        }
        return Cut(text, ends, fits);
    }

    private static string Cut(string text, int[] ends, int elements) =>
        elements == 0 ? Mark : text[..ends[elements - 1]].TrimEnd() + Mark;

    private static int[] TextElementEnds(string text)
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        var ends = new int[starts.Length];
        for (var i = 0; i < starts.Length; i++) ends[i] = i + 1 < starts.Length ? starts[i + 1] : text.Length;
        return ends;
    }
}
