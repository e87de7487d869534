namespace Zest.Engine.UI;

/// <summary>
/// A component of an on-screen element that hears the pointer arrive over it: the mouse moving onto it on the
/// desktop, or a finger pressing it on a touch screen.
/// </summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData pointer);
}

/// <summary>A component of an on-screen element that hears the pointer leave it (the mouse moving off, the finger lifting).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData pointer);
}
