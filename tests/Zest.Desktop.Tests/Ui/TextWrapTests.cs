/*
 * Checks TextWrap.Wrap with a fixed-width measure, so expected breaks can be counted by hand.
 */
namespace Zest.Desktop.Tests.Ui;

using Zest.Desktop.Ui;

public sealed class TextWrapTests
{
    // Ten pixels a character.
    private static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// At 110, "second line" is exactly 110 wide and still fits. A word wider than the limit keeps
    /// its own line, unsplit.
    /// </summary>
    [Theory]
    [InlineData("short", 100f, "short")]
    [InlineData("one two three four", 90f, "one two\nthree\nfour")]
    [InlineData("3.3.2025 9:7:5 | Found lobby: A", 170f, "3.3.2025 9:7:5 |\nFound lobby: A")]
    [InlineData("first line\nsecond line here", 110f, "first line\nsecond line\nhere")]
    [InlineData("averyveryverylongword x", 50f, "averyveryverylongword\nx")]
    [InlineData("", 50f, "")]
    public void BreaksBetweenWordsToFitTheWidth(string text, float width, string expected)
    {
        Assert.Equal(expected, TextWrap.Wrap(text, width, Measure));
    }
}
