using System.Globalization;

namespace Zest.Game.Session;

/// <summary>One line of the lobby console: "d.m.yyyy h:m:s | text" and a line break, numbers without leading zeros.</summary>
public static class ConsoleLine
{
    public static string Format(DateTime localTime, string text) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{localTime.Day}.{localTime.Month}.{localTime.Year} {localTime.Hour}:{localTime.Minute}:{localTime.Second} | {text}\n");
}
