namespace Zest.Engine.UI;

/// <summary>A control that runs <see cref="OnClick"/> when pressed and released on it.</summary>
public class Button : Selectable
{
    public event Action? OnClick;

    /// <summary>The label among this button's children (or on its object), if any.</summary>
    public Label? Label => GameObject.GetComponentInChildren<Label>();

    /// <summary>
    /// Does what a finger's press and release on this button does: pointer down, up and click reach every
    /// component of its object. Nothing happens when the button is not interactable.
    /// </summary>
    public void Click()
    {
        if (!IsInteractable) return;
        Engine.UI.ClickByCode(GameObject);
    }

    protected internal override void OnPointerClick(PointerEventData pointer)
    {
        if (!IsInteractable) return;
        OnClick?.Invoke();
    }
}
