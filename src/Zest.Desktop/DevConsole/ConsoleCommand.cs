namespace Zest.Desktop.DevConsole;

public enum ConsoleVerb { Press, Type, Touch, Stick, Key, Wait, WaitFor, WaitFile, Screenshot, Dump, Quit, Invoke, Hold, Set, CutLink, Trace }

public enum TouchAction { Down, Move, Up }

/// <summary>One parsed console line. Only the arguments of its verb are meaningful.</summary>
public sealed record ConsoleCommand(int Line, ConsoleVerb Verb)
{
    /// <summary>Button label, field name, key name, component name or file path (also the file <c>waitfile</c> waits for).</summary>
    public string Target { get; init; } = "";

    /// <summary>The text to type into a field, the text <c>waitfor</c> waits to see, the operation <c>invoke</c> runs, or the value <c>set</c> writes.</summary>
    public string Text { get; init; } = "";

    /// <summary>The field or property <c>set</c> writes.</summary>
    public string Field { get; init; } = "";

    public TouchAction Touch { get; init; }

    public int FingerId { get; init; }

    /// <summary>Touch position in pixels from the bottom left, or the stick's horizontal and vertical values.</summary>
    public float X { get; init; }

    public float Y { get; init; }

    public float Seconds { get; init; }
}
