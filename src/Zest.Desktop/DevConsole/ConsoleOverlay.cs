/*
 * Edits a console line from Raylib key presses and paints recent answers over the window.
 * BeforeTick changes the line buffer and queues a finished line on the ScriptRunner, which runs it
 * in its own BeforeFrame. Answers return through the runner's Replied event into the list that
 * Draw2D paints, so replies to script lines appear here too, even ones given while the console was
 * closed.
 */
using System.Text;
using Raylib_cs;

namespace Zest.Desktop.DevConsole;

using Zest.Desktop.FrontEnd;
using Zest.Engine;

/// <summary>
/// The in-window developer console: the backquote key opens and closes it, Enter runs the typed line through
/// the same script runner as <c>--exec</c>, Escape closes it, Up recalls the last line. While it is open it owns
/// the keyboard (<see cref="IsOpen"/>), and it shows the latest answers over the top of the picture.
/// </summary>
internal sealed class ConsoleOverlay : IFrontEndLayer
{
    private const int ShownReplies = 12;
    private const int FontSize = 18;
    private const int MaximumLineLength = 256;

    private readonly ScriptRunner _runner;
    private readonly List<(bool IsError, string Text)> _replies = new();
    private readonly StringBuilder _line = new();
    private string _lastLine = "";

    public ConsoleOverlay(ScriptRunner runner)
    {
        _runner = runner;
        _runner.Replied += (_, reply) =>
        {
            _replies.Add((reply.IsError, reply.Message));
            if (_replies.Count > ShownReplies) _replies.RemoveAt(0);
        };
    }

    public bool IsOpen { get; private set; }

    public void BeforeTick(Engine engine)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Grave))
        {
            IsOpen = !IsOpen;
            // The backquote press can also queue a character, so the queue is thrown away on the
            // toggle frame. The half-typed line itself survives closing and reopening.
            DrainTypedCharacters(keep: false);
            return;
        }
        if (!IsOpen) return;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            IsOpen = false;
            return;
        }
        // Characters are read before the Enter check, so those typed in the same frame still
        // belong to the submitted line.
        DrainTypedCharacters(keep: true);
        if ((Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) && _line.Length > 0)
            _line.Length--;
        if (Raylib.IsKeyPressed(KeyboardKey.Up))
            _line.Clear().Append(_lastLine);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            var text = _line.ToString();
            _line.Clear();
            if (text.Trim().Length == 0) return;
            _lastLine = text;
            _replies.Add((false, "> " + text));
            _runner.Enqueue("console", [text]);
        }
    }

    public void Draw3D(Engine engine, DrawContext3D context) { }

    public void Draw2D(Engine engine, int width, int height)
    {
        if (!IsOpen) return;
        var lineHeight = FontSize + 4;
        // Twelve reply rows and one input row of 22 pixels, plus 12 of margin, make 298. The
        // twelfth reply row ends at 270 and the input row starts at 272.
        var boxHeight = (ShownReplies + 1) * lineHeight + 12;
        Raylib.DrawRectangle(0, 0, width, boxHeight, new Raylib_cs.Color(10, 12, 16, 210));
        var y = 6;
        foreach (var (isError, text) in _replies)
        {
            Raylib.DrawText(text, 8, y, FontSize, isError ? new Raylib_cs.Color(255, 120, 110, 255) : new Raylib_cs.Color(220, 225, 230, 255));
            y += lineHeight;
        }
        Raylib.DrawText("> " + _line + "_", 8, boxHeight - lineHeight - 4, FontSize, new Raylib_cs.Color(255, 230, 120, 255));
    }

    public void AfterFrame(Engine engine) { }

    public void Dispose() { }

    private void DrainTypedCharacters(bool keep)
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Unwanted characters are skipped without leaving the loop, so the queue is emptied
            // even when the line is full.
            if (!keep || c == '`' || c < 32 || _line.Length >= MaximumLineLength) continue;
            _line.Append(char.ConvertFromUtf32(c));
        }
    }
}
