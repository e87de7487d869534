/*
 * Checks TextEllipsis.Fit with a fake measure of ten pixels per char, so each expected cut can be
 * worked out by hand.
 */
namespace Zest.Desktop.Tests.Ui;

using Zest.Desktop.Ui;

public sealed class TextEllipsisTests
{
    // Ten pixels a character, as a string's chars count (so a surrogate pair is twenty).
    private static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// At 40 pixels three chars fit beside the mark; the emoji needs two after "ab", so it is
    /// dropped whole.
    /// </summary>
    [Theory]
    [InlineData("Bob", 30f, "Bob")]
    [InlineData("Bob", 0f, "Bob")]
    [InlineData("", 5f, "")]
    [InlineData("WWWWWWWWWW", 50f, "WWWW…")]
    [InlineData("Ann Marie", 50f, "Ann…")]
    [InlineData("WWWW", 5f, "…")]
    [InlineData("ab\U0001F600cd", 40f, "ab…")]
    [InlineData("ab\U0001F600cd", 50f, "ab\U0001F600…")]
    [InlineData("Ae\u0301\u0301xyz", 40f, "A…")]
    [InlineData("Ae\u0301\u0301xyz", 50f, "Ae\u0301\u0301…")]
    public void CutsWholeCharactersAndEndsWithTheMarkOnlyWhenTooWide(string text, float width, string expected)
    {
        var fitted = TextEllipsis.Fit(text, width, Measure);

        Assert.Equal(expected, fitted);
        // The mark alone is exempt, since it is returned even when wider than the limit: 10 pixels
        // against 5.
        if (fitted != text && fitted != TextEllipsis.Mark) Assert.True(Measure(fitted) <= width);
    }

    [Fact]
    public void AHundredAndTwentyFiveByteNameIsCutToTheWidthWithTheMostItCanKeep()
    {
        var name = new string('W', 125);

        var fitted = TextEllipsis.Fit(name, 240f, Measure);

        // 240 pixels hold 24 chars, and the mark takes one.
        Assert.Equal(new string('W', 23) + TextEllipsis.Mark, fitted);
    }
}
