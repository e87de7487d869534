namespace Zest.Desktop.Tests.Ui;

using Zest.Desktop.Ui;
using Zest.Engine;
using Zest.Engine.UI;

public sealed class NameTagClearanceTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Seed = 1, LogSinks = [new CapturingLogSink()] });

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(150f, 150f, true)]   // over the button
    [InlineData(195f, 150f, true)]   // touching its right part
    [InlineData(260f, 150f, false)]  // beside it
    [InlineData(150f, 30f, false)]   // under it
    public void A_tag_over_a_shown_control_is_left_out_and_one_beside_it_is_drawn(float x, float y, bool covers)
    {
        var elements = Layout(withButton: true, buttonShown: true);

        Assert.Equal(covers, NameTagClearance.CoversControl(new ScreenRect(x - 40f, y - 15f, 80f, 30f), elements));
    }

    [Fact]
    public void Labels_and_hidden_controls_do_not_push_tags_away()
    {
        Assert.False(NameTagClearance.CoversControl(new ScreenRect(110f, 135f, 80f, 30f), Layout(withButton: false, buttonShown: true)));
        Assert.False(NameTagClearance.CoversControl(new ScreenRect(110f, 135f, 80f, 30f), Layout(withButton: true, buttonShown: false)));
    }

    private IReadOnlyList<UiElement> Layout(bool withButton, bool buttonShown)
    {
        _engine.Screen.Width = 1920;
        _engine.Screen.Height = 1080;
        var canvas = _engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        var o = withButton
            ? UiBuilder.Button(canvas, "b", "B", Vector2Zero, new System.Numerics.Vector2(100f, 100f), new System.Numerics.Vector2(100f, 100f)).GameObject
            : UiBuilder.Label(canvas, "l", "text", Vector2Zero, new System.Numerics.Vector2(100f, 100f), new System.Numerics.Vector2(100f, 100f), 30).GameObject;
        o.GetComponent<UiRect>()!.Pivot = Vector2Zero;
        if (withButton && !buttonShown) o.GetComponent<Button>()!.Enabled = false;
        return _engine.UI.LayOut();
    }

    private static System.Numerics.Vector2 Vector2Zero => System.Numerics.Vector2.Zero;
}
