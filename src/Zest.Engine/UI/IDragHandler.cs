namespace Zest.Engine.UI;

/// <summary>A component of an on-screen element that follows the finger that pressed it while it moves.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData pointer);
}
