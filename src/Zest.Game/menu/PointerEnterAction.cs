using Zest.Engine;
using Zest.Engine.UI;

namespace Zest.Game.Menu;

/// <summary>Runs its action when the pointer arrives over the element: the menu's hover sound.</summary>
public class PointerEnterAction : Component, IPointerEnterHandler
{
    public Action? onEnter;

    public void OnPointerEnter(PointerEventData pointer) => onEnter?.Invoke();
}
