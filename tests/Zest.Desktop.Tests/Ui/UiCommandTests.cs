/*
 * Builds a small canvas with one button and one input field, attaches the interface commands to
 * the console's executor, and checks what press and type do to them. Setup passes ownership of the
 * harness to the test, which disposes it.
 */
namespace Zest.Desktop.Tests.Ui;

using System.Numerics;
using Zest.Desktop.Ui;
using Zest.Engine.UI;

/// <summary>The console's press and type on a headless engine's on-screen interface.</summary>
public sealed class UiCommandTests
{
    private static (ConsoleHarness Harness, Button Button, InputField Field) Setup()
    {
        var harness = new ConsoleHarness();
        // Without this call the executor has no handlers, and press and type answer that they are
        // not available.
        UiConsoleCommands.Attach(harness.Executor, harness.Engine);
        var canvas = harness.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = canvas.CreateChild("PlayButton");
        button.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(10, 10), new Vector2(200, 80));
        button.AddComponent<Image>();
        var text = button.CreateChild("Text");
        text.AddComponent<UiRect>().Stretch();
        // The label differs from the object's name, PlayButton, so a test can tell which of the
        // two found the button.
        text.AddComponent<Label>().Text = "Play";
        var field = canvas.CreateChild("JoinCode");
        field.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(10, 200), new Vector2(300, 80));
        var input = field.AddComponent<InputField>();
        input.CharacterLimit = 6;
        return (harness, button.AddComponent<Button>(), input);
    }

    [Fact]
    public void PressClicksTheButtonByLabelOrNameAndReportsAMissingOne()
    {
        var (h, button, _) = Setup();
        // A deconstructed variable cannot be declared with using, so a second one takes over
        // disposal.
        using var _h = h;
        var clicks = 0;
        button.OnClick += () => clicks++;

        Assert.False(h.ReplyTo("press Play").IsError);
        Assert.False(h.ReplyTo("press PlayButton").IsError);
        Assert.Equal(2, clicks);

        var missing = h.ReplyTo("press Quit");
        Assert.True(missing.IsError);
        Assert.Contains("'Quit'", missing.Message);

        button.Interactable = false;
        Assert.True(h.ReplyTo("press Play").IsError);
        // Still two clicks: a button that is not interactable is reported as an error and raises
        // no event.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TypeSetsTheFieldEndsTheEditAndSaysWhenTheTextWasCut()
    {
        var (h, _, field) = Setup();
        using var _h = h;
        var ended = new List<string>();
        field.OnEndEdit += ended.Add;

        Assert.False(h.ReplyTo("type JoinCode AB12").IsError);
        Assert.Equal("AB12", field.Text);
        Assert.Equal(["AB12"], ended);
        Assert.False(field.IsFocused);

        // Ten characters against a limit of six: the first six are kept, and the reply is a
        // success that mentions the limit.
        var cut = h.ReplyTo("type JoinCode ABCDEFGHIJ");
        Assert.False(cut.IsError);
        Assert.Contains("limit of 6", cut.Message);
        Assert.Equal("ABCDEF", field.Text);

        Assert.True(h.ReplyTo("type Nowhere x").IsError);
    }
}
