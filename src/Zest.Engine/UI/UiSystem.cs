using System.Numerics;

namespace Zest.Engine.UI;

/// <summary>
/// The on-screen interface of one engine, as the rest of the engine and the game see it: <see cref="UiLayout"/>
/// keeps the enabled canvases and lays out their elements for the screen, <see cref="PointerRouter"/> routes each
/// touch to the topmost shown element under it, the hovering mouse and typing to the focused field.
/// </summary>
public sealed class UiSystem
{
    private readonly UiLayout _layout;
    private readonly PointerRouter _router;

    /// <summary>Pointer id of the hovering mouse in enter and exit events.</summary>
    public const int HoverPointerId = -2;

    public UiSystem(Engine engine)
    {
        _layout = new UiLayout(engine);
        _router = new PointerRouter(engine, _layout);
    }

    /// <summary>The element the mouse is over, or null.</summary>
    public GameObject? Hovered => _router.Hovered;

    /// <summary>The text field that typing goes into, or null.</summary>
    public InputField? FocusedField => _router.FocusedField;

    /// <summary>Enabled canvases, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases => _layout.Canvases;

    /// <summary>Shown elements in drawing order as laid out by the last <see cref="LayOut"/>.</summary>
    public IReadOnlyList<UiElement> Elements => _layout.Elements;

    /// <summary>Fingers that are down on an element now.</summary>
    public int PressCount => _router.PressCount;

    /// <summary>Lays the shown elements of every enabled canvas out for the current screen. The front end calls it before drawing.</summary>
    public IReadOnlyList<UiElement> LayOut() => _layout.LayOut();

    /// <summary>The topmost shown element that catches touches at <paramref name="screenPoint"/> (pixels from the bottom left), or null.</summary>
    public GameObject? HitTest(Vector2 screenPoint) => _layout.HitTest(screenPoint);

    /// <summary>Where an element is on the screen now, or null when it is not a shown element of an enabled canvas.</summary>
    public ScreenRect? ScreenRectOf(GameObject element) => _layout.ScreenRectOf(element);

    /// <summary>
    /// A press and release made by code on <paramref name="element"/>: pointer down, up and click reach its
    /// components as if a finger tapped its centre (finger id -1).
    /// </summary>
    public void ClickByCode(GameObject element) => _router.ClickByCode(element);

    /// <summary>Moves typing focus to <paramref name="field"/> (null: no field); the field that loses it ends its edit.</summary>
    public void SetFocus(InputField? field) => _router.SetFocus(field);

    /// <summary>
    /// The first shown, interactable button whose label text or object name is <paramref name="labelOrName"/>,
    /// topmost first; null when none is.
    /// </summary>
    public Button? FindButton(string labelOrName) => _layout.FindButton(labelOrName);

    /// <summary>The first shown text field whose object name or placeholder is <paramref name="nameOrPlaceholder"/>, or null.</summary>
    public InputField? FindInputField(string nameOrPlaceholder) => _layout.FindInputField(nameOrPlaceholder);

    internal void Register(Canvas canvas) => _layout.Register(canvas);

    internal void Unregister(Canvas canvas) => _layout.Unregister(canvas);

    internal void SortOrderChanged() => _layout.SortOrderChanged();

    /// <summary>Step 1 of the frame: pointer events for this frame's touches, then typing into the focused field.</summary>
    internal void RouteInput() => _router.RouteInput();
}
