/*
 * Checks that ConsoleLine.Format writes day, month, year and time without zero padding, then a
 * bar, the text and a newline, even at midnight or with empty text.
 */
using Zest.Game.Session;

namespace Zest.Game.Tests.Session;

public class ConsoleLineTests
{
    [Theory]
    [InlineData(2025, 3, 3, 9, 7, 5, "Found lobby: A", "3.3.2025 9:7:5 | Found lobby: A\n")]
    [InlineData(2026, 12, 23, 0, 0, 0, "x", "23.12.2026 0:0:0 | x\n")]
    [InlineData(2024, 10, 31, 23, 59, 59, "", "31.10.2024 23:59:59 | \n")]
    public void Lines_have_no_leading_zeros(int year, int month, int day, int hour, int minute, int second, string text, string expected)
    {
        var line = ConsoleLine.Format(new DateTime(year, month, day, hour, minute, second), text);
        Assert.Equal(expected, line);
    }
}
