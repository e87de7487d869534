namespace Zest.Desktop.Ui;

using Zest.Desktop.DevConsole;
using Zest.Engine;
using Zest.Engine.UI;

/// <summary>The console's <c>press</c> and <c>type</c>, acting on the engine's on-screen interface (also headless).</summary>
internal static class UiConsoleCommands
{
    public static void Attach(ConsoleExecutor console, Engine engine)
    {
        console.Press = label => Press(engine, label);
        console.Type = (field, text) => Type(engine, field, text);
        console.Hold = (label, seconds) => Hold(engine, console.Holds, label, seconds);
    }

    private static ConsoleReply Hold(Engine engine, ConsoleHolds holds, string label, float seconds)
    {
        if (HoldTarget(engine, label) is not { } rect)
            return ConsoleReply.Fail($"hold: no shown, interactable button '{label}'");
        var finger = holds.Begin(engine, rect.Center, seconds);
        return ConsoleReply.Ok($"holding '{label}' with finger {finger} for {seconds} s");
    }

    /// <summary>
    /// Where the finger goes: a button by label or name, else a shown control that reads the finger itself (a held
    /// plant control has no button) named so or labelled so. The finger then takes the engine's usual routing.
    /// </summary>
    private static ScreenRect? HoldTarget(Engine engine, string label)
    {
        var button = engine.UI.FindButton(label);
        if (button is not null) return engine.UI.ScreenRectOf(button.GameObject);
        var elements = engine.UI.LayOut();
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.Object.Name == label || e.Object.GetComponent<Label>()?.Text == label) return e.ScreenRect;
        }
        return null;
    }

    private static ConsoleReply Press(Engine engine, string label)
    {
        var button = engine.UI.FindButton(label);
        if (button is null) return ConsoleReply.Fail($"press: no shown, interactable button '{label}'");
        button.Click();
        return ConsoleReply.Ok($"pressed '{label}'");
    }

    private static ConsoleReply Type(Engine engine, string name, string text)
    {
        var field = engine.UI.FindInputField(name);
        if (field is null) return ConsoleReply.Fail($"type: no shown text field '{name}'");
        if (!field.IsInteractable) return ConsoleReply.Fail($"type: text field '{name}' is not interactable");
        field.Focus();
        field.Text = text;
        field.EndEdit();
        // The text is read back after the edit; if it is shorter than what was sent, the reply
        // reports the limit.
        var cut = field.Text.Length < text.Length ? $" (cut to its limit of {field.CharacterLimit})" : "";
        return ConsoleReply.Ok($"typed into '{name}'{cut}");
    }
}
