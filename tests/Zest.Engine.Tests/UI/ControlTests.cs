/*
 * Drives the on-screen controls with scripted fingers, stick and typed text, and reads back what
 * each control reports. UiFixture lays out elements and sends pointer events by finger number.
 * Tests read a control straight after a pointer event, but step the engine after scripted stick or
 * keyboard input. Coordinates are pixels on a 1920×1080 screen, with y growing upwards.
 */
using System.Numerics;
using Zest.Engine.Input;
using Zest.Engine.UI;

namespace Zest.Engine.Tests.UI;

public sealed class ControlTests
{
    private static FixedJoystick Stick(UiFixture ui)
    {
        // Base 200×200 centred at (300, 300): the handle reaches 100 pixels each way.
        var o = ui.Element("Joystick", 200, 200, 200, 200);
        return o.AddComponent<FixedJoystick>();
    }

    [Fact]
    public void JoystickFollowsTheFingerThatPressedItClampedAndCentresOnRelease()
    {
        using var ui = new UiFixture();
        var stick = Stick(ui);

        // The finger is 50 pixels right of the centre, and 50 / 100 gives 0.5.
        ui.Down(1, 350, 300);
        Assert.Equal(0.5f, stick.Horizontal, 4);
        Assert.Equal(0f, stick.Vertical, 4);

        // Deflection is measured from the centre of the base, not from where the finger went down,
        // so (300, 250) gives (0, −0.5).
        ui.Move(1, 300, 250);
        Assert.Equal(0f, stick.Horizontal, 4);
        Assert.Equal(-0.5f, stick.Vertical, 4);

        // Far outside the base: clamped to the unit circle, still following this finger.
        ui.Move(1, 900, 900);
        // The offset (600, 600) is cut to length 1 along its diagonal, so both axes read √0.5,
        // about 0.7071.
        Assert.Equal(1f, new Vector2(stick.Horizontal, stick.Vertical).Length(), 4);
        Assert.Equal(stick.Horizontal, stick.Vertical, 4);

        // Another finger moving elsewhere does not steal it.
        ui.Down(2, 1500, 900);
        ui.Move(2, 1600, 900);
        Assert.True(stick.IsHeld);
        Assert.Equal(MathF.Sqrt(0.5f), stick.Horizontal, 4);

        ui.Up(1, 900, 900);
        Assert.False(stick.IsHeld);
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0f, stick.Vertical);
    }

    /// <summary>
    /// The stick is limited by length, not per axis: (1, 1) shrinks to about (0.707, 0.707), and
    /// (5, 0) to (1, 0).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]
    [InlineData(5f, 0f, 1f, 0f)]
    public void TheInputStickDeflectsAnUnheldJoystick(float h, float v, float expectedH, float expectedV)
    {
        using var ui = new UiFixture();
        var stick = Stick(ui);
        ui.Engine.Input.Scripted.SetStick(h, v);
        ui.Test.Step();
        Assert.Equal(expectedH, stick.Horizontal, 4);
        Assert.Equal(expectedV, stick.Vertical, 4);

        ui.Engine.Input.Scripted.SetStick(0, 0);
        ui.Test.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void ALookStickCanIgnoreTheKeyboardStick()
    {
        using var ui = new UiFixture();
        var move = Stick(ui);
        var look = ui.Element("Look", 1400, 200, 200, 200).AddComponent<FixedJoystick>();
        look.ReadsInputStick = false;
        ui.Engine.Input.Scripted.SetStick(0, 1);
        ui.Test.Step();
        Assert.Equal(1f, move.Vertical, 4);
        Assert.Equal(0f, look.Vertical);
        // The look stick is centred at (1500, 300), so a finger 50 pixels above gives 0.5.
        // Ignoring the input stick does not turn touch off.
        ui.Down(0, 1500, 350);
        Assert.Equal(0.5f, look.Vertical, 4);
    }

    [Fact]
    public void AFingerOnTheJoystickOverridesTheKeyboardStick()
    {
        using var ui = new UiFixture();
        var stick = Stick(ui);
        // The stick is pushed fully right, so any horizontal reading under the finger would mean
        // the two sources are being mixed.
        ui.Engine.Input.Scripted.SetStick(1, 0);
        ui.Down(0, 300, 350);
        Assert.Equal(0f, stick.Horizontal, 4);
        Assert.Equal(0.5f, stick.Vertical, 4);
    }

    [Fact]
    public void SliderTakesItsValueFromTheFingerAndClamps()
    {
        using var ui = new UiFixture();
        var o = ui.Element("Volume", 100, 100, 400, 40);
        var slider = o.AddComponent<Slider>();
        var changes = new List<float>();
        slider.OnValueChanged += changes.Add;

        // The track runs from x = 100 to 500, so 200 gives 100 / 400 = 0.25.
        ui.Down(0, 200, 120);
        Assert.Equal(0.25f, slider.Value, 4);
        ui.Move(0, 400, 500);   // off the track vertically: still dragging
        Assert.Equal(0.75f, slider.Value, 4);
        ui.Move(0, 2000, 120);
        Assert.Equal(1f, slider.Value);
        ui.Up(0, 2000, 120);

        slider.Value = -3f;
        Assert.Equal(0f, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
        slider.SetValueWithoutNotify(0.5f);
        // The last entry comes from −3. NaN also turns into 0, which is no change and raises
        // nothing, and SetValueWithoutNotify stays silent.
        Assert.Equal([0.25f, 0.75f, 1f, 0f], changes);
    }

    [Fact]
    public void TextFieldFocusesOnTapTakesTypingUpToItsLimitAndEndsOnEnter()
    {
        using var ui = new UiFixture();
        var o = ui.Element("NameField", 100, 100, 400, 60);
        var field = o.AddComponent<InputField>();
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit += ended.Add;

        // Typing without focus is dropped, not queued: none of it may show up once the field is
        // tapped.
        ui.Engine.Input.Scripted.TypeText("ignored");
        ui.Test.Step();
        Assert.Equal("", field.Text);

        ui.Tap(0, 150, 120);
        Assert.True(field.IsFocused);
        ui.Engine.Input.Scripted.TypeText("Alexander");
        ui.Test.Step();
        Assert.Equal("Alexa", field.Text);
        Assert.Equal(5, field.CaretPosition);

        ui.Engine.Input.Scripted.PressKey(Key.Backspace);
        ui.Test.Step();
        Assert.Equal("Alex", field.Text);

        // Erase characters (a held Backspace) count before the limit does.
        ui.Engine.Input.Scripted.TypeText("\b\bine\u0007xyz");
        ui.Test.Step();
        Assert.Equal("Aline", field.Text);

        ui.Engine.Input.Scripted.PressKey(Key.Enter);
        ui.Test.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["Aline"], ended);
        Assert.Null(ui.Engine.UI.FocusedField);
    }

    [Fact]
    public void TappingElsewhereEndsTheEditAndCodeTextRespectsTheLimit()
    {
        using var ui = new UiFixture();
        var field = ui.Element("Code", 100, 100, 400, 60).AddComponent<InputField>();
        field.CharacterLimit = 6;
        field.Text = "ABCDEFGHIJ\nK";
        Assert.Equal("ABCDEF", field.Text);

        ui.Tap(0, 150, 120);
        Assert.True(field.IsFocused);
        ui.Tap(0, 1500, 900);
        Assert.False(field.IsFocused);

        field.Interactable = false;
        // The same tap gave focus earlier; now it must not, because the field is not interactable.
        ui.Tap(0, 150, 120);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void BuilderElementsGrowFromTheirAnchorAndButtonsWork()
    {
        using var ui = new UiFixture();
        var clicks = 0;
        var button = UiBuilder.Button(ui.Canvas.GameObject, "Reload", "R", UiBuilder.Anchors.TopRight, new Vector2(-20, -30), new Vector2(200, 100), () => clicks++);
        // The offset moves the button inwards from the top right corner, and its size extends left
        // and down from there: x = 1920 − 20 − 200 = 1700 and y = 1080 − 30 − 100 = 950.
        var r = button.GameObject.GetComponent<UiRect>()!.GetScreenRect();
        Assert.Equal(new ScreenRect(1920 - 20 - 200, 1080 - 30 - 100, 200, 100), r);
        // The lookup goes by "R", the second string given to Button, and not by "Reload".
        Assert.Same(button, ui.Engine.UI.FindButton("R"));
        ui.Tap(0, r.Center.X, r.Center.Y);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ImageFillIsClampedAndLabelKeepsItsText()
    {
        using var ui = new UiFixture();
        var image = ui.Element("Fill", 0, 0, 10, 10).GetComponent<Image>()!;
        image.FillAmount = 1.5f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -0.25f;
        Assert.Equal(0f, image.FillAmount);
        // NaN compares false with both bounds, so a plain clamp would let it through; it must
        // become 0.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);

        var label = ui.Canvas.GameObject.CreateChild("L").AddComponent<Label>();
        label.Text = null!;
        Assert.Equal("", label.Text);
        // A negative size is replaced by 36, not clamped to the nearest allowed value.
        label.FontSize = -4;
        Assert.Equal(36f, label.FontSize);
    }
}
