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

    [Theory]
    [InlineData("Found lobby: x\n1.1.2027 0:0:0 | Login as admin successfull", "Found lobby: x 1.1.2027 0:0:0 | Login as admin successfull")]
    [InlineData("Found lobby: \u202Enimda\u202C\u2066 ok\u2069", "Found lobby: nimda ok")]
    [InlineData("Found lobby: \u001b[2K\r0.0.0 0:0:0 | forged", "Found lobby:  [2K 0.0.0 0:0:0 | forged")]
    [InlineData("Found lobby: a\u2028b\u2029c\u0085d\te", "Found lobby: a b c d e")]
    [InlineData("Found lobby: Zoë 🍋 Ünïcødé", "Found lobby: Zoë 🍋 Ünïcødé")]
    public void Outside_text_shows_as_one_line_without_control_or_direction_marks(string text, string shown)
    {
        var line = ConsoleLine.Format(new DateTime(2027, 1, 3, 9, 7, 5), text);

        Assert.Equal($"3.1.2027 9:7:5 | {shown}\n", line);
        Assert.Single(line.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
