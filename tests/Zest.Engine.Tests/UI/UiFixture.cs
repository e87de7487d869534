/*
 * Provides the engine, canvas and helpers that UI tests use to place elements and play touches on
 * them. The constructor fixes the screen size and creates the canvas; elements are then added
 * under it and observed through a PointerRecorder. The finger helpers script a touch and then step
 * the engine, so its effects are visible as soon as they return. Disposing the fixture disposes
 * the test engine.
 */
using System.Numerics;
using Zest.Engine.UI;

namespace Zest.Engine.Tests.UI;

/// <summary>Records the pointer events that reach its object.</summary>
public sealed class PointerRecorder : Component
{
    public List<string> Events { get; } = new();

    protected internal override void OnPointerDown(PointerEventData pointer) => Events.Add($"down {pointer.PointerId}");

    protected internal override void OnPointerUp(PointerEventData pointer) => Events.Add($"up {pointer.PointerId}");

    protected internal override void OnPointerClick(PointerEventData pointer) => Events.Add($"click {pointer.PointerId}");
}

/// <summary>An engine on a 1920×1080 screen (one pixel per reference unit) with one canvas.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        // Property initializers run before the constructor body, so Test, and with it Engine,
        // already exists here.
        Engine.Screen.Width = 1920;
        Engine.Screen.Height = 1080;
        Canvas = Engine.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public TestEngine Test { get; } = new();

    public Engine Engine => Test.Engine;

    public Canvas Canvas { get; }

    /// <summary>An element with an image at pixels (x, y) from the bottom left, of size (w, h).</summary>
    public GameObject Element(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var o = (parent ?? Canvas.GameObject).CreateChild(name);
        // A zero anchor measures the offset from the bottom left corner of the parent, so nested
        // elements take coordinates relative to their parent.
        o.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        o.AddComponent<Image>();
        return o;
    }

    public (Button Button, PointerRecorder Recorder) Button(string name, float x, float y, float w = 100, float h = 100)
    {
        var o = Element(name, x, y, w, h);
        // The button is added before the recorder, and both sit on the same object, so the
        // recorder hears what the button hears.
        return (o.AddComponent<Button>(), o.AddComponent<PointerRecorder>());
    }

    public void Down(int finger, float x, float y)
    {
        Engine.Input.Scripted.TouchDown(finger, x, y);
        Test.Step();
    }

    public void Move(int finger, float x, float y)
    {
        Engine.Input.Scripted.TouchMove(finger, x, y);
        Test.Step();
    }

    public void Up(int finger, float x, float y)
    {
        Engine.Input.Scripted.TouchUp(finger, x, y);
        Test.Step();
    }

    public void Tap(int finger, float x, float y)
    {
        // Press and release fall in two separate steps, so a tap always spans two frames.
        Down(finger, x, y);
        Up(finger, x, y);
    }

    public void Dispose() => Test.Dispose();
}
