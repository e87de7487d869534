using Zest.Engine;

namespace Zest.Game.Menu;

/// <summary>Base of the themed interface elements: they paint themselves from the theme asset when created and every frame.</summary>
public class FlexibleUI : Component
{
    public FlexibleUIData themeController = null!;

    /// <summary>Applies the theme; the base paints nothing.</summary>
    protected virtual void OnSkinUI() { }

    protected override void OnCreated() => OnSkinUI();

    protected override void OnUpdate() => OnSkinUI();
}
