namespace Zest.Desktop.FrontEnd;

/// <summary>
/// The front-end layers in the order they run and draw. Each part of the front end adds its layer here with
/// one line; later layers draw over earlier ones. Called after the window is open (when there is one), so a
/// layer may load textures and open the audio device in its constructor.
/// </summary>
public static class FrontEndLayers
{
    public static List<IFrontEndLayer> Create(FrontEndContext context)
    {
        var layers = new List<IFrontEndLayer>();
        _ = context;
        return layers;
    }
}
