using Zest.Engine.Rendering;

namespace Zest.Game.Menu;

/// <summary>
/// The theme asset shared by the menu and its themed elements: three colour sets, and the colours now in use,
/// which the menu copies from the chosen set and the elements read every frame.
/// </summary>
public sealed class FlexibleUIData
{
    public Custom1 custom1 = new();
    public Custom2 custom2 = new();
    public Custom3 custom3 = new();

    /// <summary>Colour of themed graphics now.</summary>
    public Color currentColor = Color.White;

    /// <summary>Colour of themed text now.</summary>
    public Color32 textColor = new(255, 255, 255);

    public sealed class Custom1
    {
        public Color graphic1 = Color.White;
        public Color32 text1 = new(255, 255, 255);
    }

    public sealed class Custom2
    {
        public Color graphic2 = Color.White;
        public Color32 text2 = new(255, 255, 255);
    }

    public sealed class Custom3
    {
        public Color graphic3 = Color.White;
        public Color32 text3 = new(255, 255, 255);
    }
}
