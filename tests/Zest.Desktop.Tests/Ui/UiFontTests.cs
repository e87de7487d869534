/*
 * Checks the code points in UiCodepoints.Requested against sample names, and for duplicates and
 * control characters.
 */
namespace Zest.Desktop.Tests.Ui;

using System.Text;
using Zest.Desktop.Ui;

public class UiFontTests
{
    [Theory]
    [InlineData("Zoë Ångström")]
    [InlineData("Łukasz Dvořák")]
    [InlineData("Иван Ёжиков")]
    [InlineData("Ελένη Σωκράτης")]
    [InlineData("José–María “Pepe” …")]
    public void Names_in_the_scripts_players_type_are_drawn_with_their_own_letters(string name)
    {
        // Compares whole runes, and turns missing ones into text so a failure shows the letters.
        var missing = name.EnumerateRunes().Where(r => !UiCodepoints.Requested.Contains(r.Value)).Select(r => r.ToString());
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_character_is_loaded_once()
    {
        Assert.Equal(UiCodepoints.Requested.Count, UiCodepoints.Requested.Distinct().Count());
        // The Rune constructor throws on a surrogate, so one in the set fails too.
        Assert.DoesNotContain(UiCodepoints.Requested, c => c < 32 || Rune.IsControl(new Rune(c)));
    }
}
