namespace Zest.Desktop.FrontEnd;

using Zest.Ads;
using Zest.Desktop.Ads;
using Zest.Desktop.Audio;
using Zest.Desktop.Effects;
using Zest.Desktop.Input;
using Zest.Desktop.Ui;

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
        // press and type act on the on-screen interface, which exists headless too.
        UiConsoleCommands.Attach(context.Console, context.Engine);
        var ads = context.Engine.Services.Get<AdNetwork>();
        if (ads is not null) AdConsoleCommands.Attach(context.Console, ads);
        // The recording is of the mixer, not of a device, so it runs headless too.
        if (context.Options.RecordAudioPath is { } wav && WavRecorder.TryStart(context.Engine, wav) is { } recorder) layers.Add(recorder);
        if (context.Headless) return layers;

        layers.Add(new InputLayer(context));
        layers.Add(new AudioLayer(context.Engine));
        layers.Add(new ParticleLayer());
        layers.Add(new PhysicsDebugLayer());
        var font = new UiFont();
        layers.Add(new WorldLabelLayer(font));
        layers.Add(new CanvasLayer(font));
        if (ads is not null) layers.Add(new AdOverlayLayer(context.Engine, ads, font));
        return layers;
    }
}
