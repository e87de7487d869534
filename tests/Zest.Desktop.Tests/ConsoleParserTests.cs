/*
 * Checks how one line of console script text becomes a command with a verb and typed arguments.
 * ConsoleParser.Parse takes the text and its line number and has three outcomes: a command, an
 * error text, or an empty result for blanks and comments. Good lines go through the private Parse
 * helper, which insists on a command without an error before the test looks at the fields, while
 * the other tests call the parser directly. No command is executed here.
 */
namespace Zest.Desktop.Tests;

using Zest.Desktop.DevConsole;

public class ConsoleParserTests
{
    [Fact]
    public void Commands_are_read_with_their_arguments()
    {
        // Labels need no quotes: everything after the verb is the target, inner spaces included.
        var press = Parse("press Find Match");
        Assert.Equal(ConsoleVerb.Press, press.Verb);
        Assert.Equal("Find Match", press.Target);

        // The first word is the field and the rest is the text. Blanks around the text are dropped
        // and those inside are kept, so "  Player One " becomes "Player One".
        var type = Parse("type NameField  Player One ");
        Assert.Equal(ConsoleVerb.Type, type.Verb);
        Assert.Equal("NameField", type.Target);
        Assert.Equal("Player One", type.Text);

        var touch = Parse("touch move 1 640.5 360");
        Assert.Equal((ConsoleVerb.Touch, TouchAction.Move, 1, 640.5f, 360f), (touch.Verb, touch.Touch, touch.FingerId, touch.X, touch.Y));

        // The value -1 lies exactly on the edge of the allowed range, which includes its ends.
        var stick = Parse("stick -1 0.5");
        Assert.Equal((ConsoleVerb.Stick, -1f, 0.5f), (stick.Verb, stick.X, stick.Y));

        // The verb is written in capitals to show that its case does not matter.
        var key = Parse("KEY space");
        Assert.Equal((ConsoleVerb.Key, "space"), (key.Verb, key.Target));

        var wait = Parse("wait 0.25");
        Assert.Equal((ConsoleVerb.Wait, 0.25f), (wait.Verb, wait.Seconds));

        // The seconds come first, so the remainder of the line can be a file name with spaces in
        // it.
        var waitFile = Parse("waitfile 60 out/host open.json");
        Assert.Equal((ConsoleVerb.WaitFile, 60f, "out/host open.json"), (waitFile.Verb, waitFile.Seconds, waitFile.Target));

        Assert.Equal("shots/a b.png", Parse("screenshot shots/a b.png").Target);
        Assert.Equal("out.json", Parse("dump out.json").Target);
        Assert.Equal(ConsoleVerb.Quit, Parse("  quit  ").Verb);

        var invoke = Parse("invoke AutomaticGunScriptVrel Reload");
        Assert.Equal((ConsoleVerb.Invoke, "AutomaticGunScriptVrel", "Reload"), (invoke.Verb, invoke.Target, invoke.Text));

        // Here the number comes last, because the label may have several words: 2.5 is split off
        // the end and "Find Match" remains.
        var hold = Parse("hold Find Match 2.5");
        Assert.Equal((ConsoleVerb.Hold, "Find Match", 2.5f), (hold.Verb, hold.Target, hold.Seconds));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("# a comment")]
    [InlineData("  # indented comment")]
    public void Blank_lines_and_comments_are_nothing(string line)
    {
        // An empty result is neither a command nor an error, so a script may hold blank lines and
        // notes, indented or not.
        Assert.True(ConsoleParser.Parse(line, 1).IsEmpty);
    }

    /// <summary>
    /// Errors are matched by fragment, so limits such as the longest wait are not repeated here.
    /// NaN and Infinity have rows of their own because .NET's float parsing accepts both words, so
    /// the parser must refuse them itself. "key left shift" fails where a press with two words
    /// would pass, since a key is a single name.
    /// </summary>
    [Theory]
    [InlineData("jump", "unknown command 'jump'")]
    [InlineData("press", "press needs a button label")]
    [InlineData("type", "type needs a field name and a text")]
    [InlineData("touch down 1 5", "touch needs down|move|up ID X Y")]
    [InlineData("touch press 1 5 5", "touch needs down, move or up")]
    [InlineData("touch down -1 5 5", "touch id must be a whole number")]
    [InlineData("touch down 1 x 5", "touch X and Y must be numbers")]
    [InlineData("touch down 1 NaN 5", "touch X and Y must be numbers")]
    [InlineData("stick 1", "stick needs two numbers")]
    [InlineData("stick 2 0", "stick values must lie in [-1, 1]")]
    [InlineData("key", "key needs one key name")]
    [InlineData("key left shift", "key needs one key name")]
    [InlineData("wait", "wait needs a number of seconds")]
    [InlineData("wait -1", "wait needs a number of seconds of 0 or more")]
    [InlineData("wait soon", "wait needs a number of seconds")]
    [InlineData("waitfor 5", "waitfor needs a number of seconds and a text")]
    [InlineData("waitfor soon Hello", "waitfor needs a number of seconds and a text")]
    [InlineData("waitfile 5", "waitfile needs a number of seconds and a file name")]
    [InlineData("waitfile -1 out.json", "waitfile needs a number of seconds and a file name")]
    [InlineData("waitfile 4000 out.json", "waitfile is limited to")]
    [InlineData("wait Infinity", "wait needs a number of seconds")]
    [InlineData("wait 100000", "wait is limited to")]
    [InlineData("screenshot", "screenshot needs a file name")]
    [InlineData("dump", "dump needs a file name")]
    [InlineData("quit now", "quit takes no arguments")]
    [InlineData("invoke Gun", "invoke needs a component and an operation")]
    [InlineData("invoke Gun Reload now", "invoke needs a component and an operation")]
    [InlineData("hold Fire", "hold needs a button label and a number of seconds")]
    [InlineData("hold Fire soon", "hold needs a number of seconds")]
    [InlineData("hold Fire -1", "hold needs a number of seconds of 0 or more")]
    [InlineData("hold Fire 100000", "hold is limited to")]
    public void Bad_lines_are_errors(string line, string error)
    {
        var parsed = ConsoleParser.Parse(line, 7);

        Assert.Null(parsed.Command);
        Assert.Contains(error, parsed.Error);
    }

    /// <summary>
    /// Reads a line that must be valid and returns its command. The line number 3 is arbitrary; it
    /// is checked to come back on the command unchanged.
    /// </summary>
    private static ConsoleCommand Parse(string line)
    {
        var parsed = ConsoleParser.Parse(line, 3);
        Assert.Null(parsed.Error);
        Assert.NotNull(parsed.Command);
        Assert.Equal(3, parsed.Command.Line);
        return parsed.Command;
    }
}
