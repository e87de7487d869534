namespace Zest.Desktop.Ui;

using System.Text;

/// <summary>Breaks text into lines that fit a width, between words; a word wider than the width gets a line of its own.</summary>
internal static class TextWrap
{
    public static string Wrap(string text, float width, Func<string, float> measure)
    {
        if (width <= 0f || text.Length == 0) return text;
        var result = new StringBuilder(text.Length + 16);
        var lines = text.Split('\n');
        for (var l = 0; l < lines.Length; l++)
        {
            if (l > 0) result.Append('\n');
            var line = new StringBuilder();
            foreach (var word in lines[l].Split(' '))
            {
                if (line.Length == 0)
                {
                    line.Append(word);
                    continue;
                }
                var candidate = line + " " + word;
                if (measure(candidate) <= width)
                {
                    line.Append(' ').Append(word);
                    continue;
                }
                result.Append(line).Append('\n');
                line.Clear().Append(word);
            }
            result.Append(line);
        }
        return result.ToString();
    }
}
