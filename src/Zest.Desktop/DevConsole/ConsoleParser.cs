/*
 * Turns one line of console text into a command or an error message without running anything. The
 * line is trimmed, its first word picks the verb, and the remainder goes to a small method that
 * checks that verb's arguments. These methods share the helpers at the end for splitting off a
 * word, reading a number and building a failure. Bad input comes back as an error text rather than
 * an exception, and whether a named button, key or component exists is left to execution. Numbers
 * are read with the invariant culture, so a script means the same on any machine.
 */
using System.Globalization;

namespace Zest.Desktop.DevConsole;

/// <summary>The outcome of reading one line: a command, nothing (blank or comment), or an error message.</summary>
public readonly record struct ParsedLine(ConsoleCommand? Command, string? Error)
{
    /// <summary>
    /// A default value has both parts null, which is how a skipped line is told apart from a failed
    /// one.
    /// </summary>
    public bool IsEmpty => Command is null && Error is null;
}

/// <summary>
/// Reads console lines: <c>press LABEL</c>, <c>type FIELD TEXT</c>, <c>touch down|move|up ID X Y</c>, <c>stick H V</c>,
/// <c>key NAME</c>, <c>wait SECONDS</c>, <c>waitfor SECONDS TEXT</c>, <c>waitfile SECONDS FILE</c>, <c>invoke COMPONENT OPERATION</c>, <c>set COMPONENT FIELD VALUE</c>, <c>hold LABEL SECONDS</c>,
/// <c>screenshot FILE</c>, <c>dump FILE</c>, <c>trace SECONDS FILE</c>, <c>cutlink</c>, <c>quit</c>. Blank lines and
/// lines starting with <c>#</c> are skipped. A label, a typed text and a file name run to the end of the line.
/// </summary>
public static class ConsoleParser
{
    /// <summary>Longest wait a line may ask for, so a typo cannot stall a script for days.</summary>
    public const float MaximumWaitSeconds = 3600f;

    public static ParsedLine Parse(string line, int lineNumber)
    {
        // Trimming here lets the methods below rely on a remainder without outer spaces, so an
        // empty remainder really means that no argument was given.
        var text = line.Trim();
        if (text.Length == 0 || text.StartsWith('#')) return default;
        var (verb, rest) = SplitFirst(text);
        // Only the verb ignores case; the arguments keep theirs because later lookups, such as
        // that of a component name, compare exactly.
        return verb.ToLowerInvariant() switch
        {
            "press" => NeedRest(rest, "press needs a button label", r => new ConsoleCommand(lineNumber, ConsoleVerb.Press) { Target = r }),
            "type" => ParseType(rest, lineNumber),
            "touch" => ParseTouch(rest, lineNumber),
            "stick" => ParseStick(rest, lineNumber),
            "key" => ParseKey(rest, lineNumber),
            "wait" => ParseWait(rest, lineNumber),
            "waitfor" => ParseWaitFor(rest, lineNumber),
            "waitfile" => ParseWaitFile(rest, lineNumber),
            "invoke" => ParseInvoke(rest, lineNumber),
            "set" => ParseSet(rest, lineNumber),
            "hold" => ParseHold(rest, lineNumber),
            "screenshot" => NeedRest(rest, "screenshot needs a file name", r => new ConsoleCommand(lineNumber, ConsoleVerb.Screenshot) { Target = r }),
            "dump" => NeedRest(rest, "dump needs a file name", r => new ConsoleCommand(lineNumber, ConsoleVerb.Dump) { Target = r }),
            "trace" => ParseTrace(rest, lineNumber),
            "cutlink" => rest.Length == 0 ? new ParsedLine(new ConsoleCommand(lineNumber, ConsoleVerb.CutLink), null) : Fail("cutlink takes no arguments"),
            "quit" => rest.Length == 0 ? new ParsedLine(new ConsoleCommand(lineNumber, ConsoleVerb.Quit), null) : Fail("quit takes no arguments"),
            _ => Fail($"unknown command '{verb}'"),
        };
    }

    private static ParsedLine ParseType(string rest, int line)
    {
        var (field, text) = SplitFirst(rest);
        // Only the field is required. "type Nick Red Fox" gives the field "Nick" and the text "Red
        // Fox", while "type Nick" is accepted with an empty text.
        if (field.Length == 0) return Fail("type needs a field name and a text");
        return new ParsedLine(new ConsoleCommand(line, ConsoleVerb.Type) { Target = field, Text = text }, null);
    }

    private static ParsedLine ParseTouch(string rest, int line)
    {
        // Dropping empty entries lets several spaces stand between arguments without changing the
        // count.
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return Fail("touch needs down|move|up ID X Y");
        TouchAction? action = parts[0].ToLowerInvariant() switch
        {
            "down" => TouchAction.Down,
            "move" => TouchAction.Move,
            "up" => TouchAction.Up,
            _ => null,
        };
        if (action is null) return Fail($"touch needs down, move or up, not '{parts[0]}'");
        // NumberStyles.None admits digits only, so "-1" and "+1" are refused along with values too
        // large for an int.
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return Fail($"touch id must be a whole number of 0 or more, not '{parts[1]}'");
        if (!TryNumber(parts[2], out var x) || !TryNumber(parts[3], out var y)) return Fail("touch X and Y must be numbers");
        return new ParsedLine(new ConsoleCommand(line, ConsoleVerb.Touch) { Touch = action.Value, FingerId = id, X = x, Y = y }, null);
    }

    private static ParsedLine ParseStick(string rest, int line)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !TryNumber(parts[0], out var h) || !TryNumber(parts[1], out var v)) return Fail("stick needs two numbers H V");
        // Both ends are allowed. NaN would slip through these comparisons, but TryNumber has
        // already refused it.
        if (h is < -1f or > 1f || v is < -1f or > 1f) return Fail("stick values must lie in [-1, 1]");
        return new ParsedLine(new ConsoleCommand(line, ConsoleVerb.Stick) { X = h, Y = v }, null);
    }

    private static ParsedLine ParseKey(string rest, int line)
    {
        if (rest.Length == 0 || rest.Contains(' ')) return Fail("key needs one key name");
        return new ParsedLine(new ConsoleCommand(line, ConsoleVerb.Key) { Target = rest }, null);
    }

    private static ParsedLine ParseWait(string rest, int line)
    {
        // A missing argument arrives as an empty string, which fails to parse and gets the same
        // answer as a malformed number.
        if (!TryNumber(rest, out var seconds) || seconds < 0f) return Fail($"wait needs a number of seconds of 0 or more, not '{rest}'");
        // The limit itself is accepted: 3600 passes and 3601 is refused.
        if (seconds > MaximumWaitSeconds) return Fail($"wait is limited to {MaximumWaitSeconds} seconds");
        return new ParsedLine(new ConsoleCommand(line, ConsoleVerb.Wait) { Seconds = seconds }, null);
    }

    private static ParsedLine ParseWaitFor(string rest, int line)
    {
        // The seconds come first so that the text can run to the end of the line: "waitfor 10
        // Match over" splits into "10" and "Match over".
        var (limit, text) = SplitFirst(rest);
        if (!TryNumber(limit, out var seconds) || seconds < 0f || text.Length == 0)
            return Fail("waitfor needs a number of seconds and a text");
        if (seconds > MaximumWaitSeconds) return Fail($"waitfor is limited to {MaximumWaitSeconds} seconds");
        return new ParsedLine(new ConsoleCommand(line, ConsoleVerb.WaitFor) { Seconds = seconds, Text = text }, null);
    }

    private static ParsedLine ParseWaitFile(string rest, int line)
    {
        // The path is everything after the seconds, so a file name with spaces needs no quotes;
        // quotes would become part of the name.
        var (limit, path) = SplitFirst(rest);
        if (!TryNumber(limit, out var seconds) || seconds < 0f || path.Length == 0)
            return Fail("waitfile needs a number of seconds and a file name");
        if (seconds > MaximumWaitSeconds) return Fail($"waitfile is limited to {MaximumWaitSeconds} seconds");
        return new ParsedLine(new ConsoleCommand(line, ConsoleVerb.WaitFile) { Seconds = seconds, Target = path }, null);
    }

    private static ParsedLine ParseTrace(string rest, int line)
    {
        var (limit, path) = SplitFirst(rest);
        // Unlike the waits, zero seconds is refused here.
        if (!TryNumber(limit, out var seconds) || seconds <= 0f || path.Length == 0)
            return Fail("trace needs a number of seconds above 0 and a file name");
        if (seconds > MaximumWaitSeconds) return Fail($"trace is limited to {MaximumWaitSeconds} seconds");
        return new ParsedLine(new ConsoleCommand(line, ConsoleVerb.Trace) { Seconds = seconds, Target = path }, null);
    }

    private static ParsedLine ParseInvoke(string rest, int line)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Exactly two words are needed, because an operation is run without arguments and a third
        // word would have nowhere to go.
        if (parts.Length != 2) return Fail("invoke needs a component and an operation");
        return new ParsedLine(new ConsoleCommand(line, ConsoleVerb.Invoke) { Target = parts[0], Text = parts[1] }, null);
    }

    /// <summary>The value runs to the end of the line, so a string value may have spaces.</summary>
    private static ParsedLine ParseSet(string rest, int line)
    {
        // Two splits peel off one word each: "set Spinner DegreesPerSecond 90" gives "Spinner",
        // then "DegreesPerSecond", and leaves "90" as the value.
        var (component, tail) = SplitFirst(rest);
        var (field, value) = SplitFirst(tail);
        if (component.Length == 0 || field.Length == 0 || value.Length == 0) return Fail("set needs a component, a field and a value");
        return new ParsedLine(new ConsoleCommand(line, ConsoleVerb.Set) { Target = component, Field = field, Text = value }, null);
    }

    /// <summary>The label may have spaces; the seconds are the last word.</summary>
    private static ParsedLine ParseHold(string rest, int line)
    {
        // Searching from the end keeps digits inside a label: "hold Slot 2 1.5" gives the label
        // "Slot 2" and 1.5 seconds. A single word has no space, so the index is -1 and the line is
        // refused.
        var space = rest.LastIndexOf(' ');
        if (space <= 0) return Fail("hold needs a button label and a number of seconds");
        var label = rest[..space].Trim();
        var limit = rest[(space + 1)..];
        if (!TryNumber(limit, out var seconds) || seconds < 0f) return Fail($"hold needs a number of seconds of 0 or more, not '{limit}'");
        if (seconds > MaximumWaitSeconds) return Fail($"hold is limited to {MaximumWaitSeconds} seconds");
        return new ParsedLine(new ConsoleCommand(line, ConsoleVerb.Hold) { Target = label, Seconds = seconds }, null);
    }

    /// <summary>
    /// Covers verbs whose whole remainder is one argument; the factory runs only when that argument
    /// is present.
    /// </summary>
    private static ParsedLine NeedRest(string rest, string error, Func<string, ConsoleCommand> make) =>
        rest.Length == 0 ? Fail(error) : new ParsedLine(make(rest), null);

    /// <summary>
    /// Accepts a sign, a decimal point and an exponent, so "1e3" is 1000, but no thousands
    /// separator, so "1,5" fails. The finite check keeps NaN and infinity away from the range
    /// checks of the callers.
    /// </summary>
    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Splits at the first space and trims the tail, so extra spaces after the head vanish while
    /// those inside the tail stay. Without a space the tail is empty, never null, and callers test
    /// its length.
    /// </summary>
    private static (string Head, string Tail) SplitFirst(string text)
    {
        var space = text.IndexOf(' ');
        return space < 0 ? (text, "") : (text[..space], text[(space + 1)..].Trim());
    }

    private static ParsedLine Fail(string message) => new(null, message);
}
