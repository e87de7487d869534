namespace Zest.Desktop;

using Zest.Desktop.CommandLine;
using Zest.Desktop.Demo;
using Zest.Engine;

/// <summary>
/// Where the game meets the desktop: registers the game's scenes (and anything else it hangs on the engine)
/// on a freshly made engine, before the first scene loads. The scene with the lowest build index loads first
/// unless <c>--scene</c> names another.
/// </summary>
public static class GameEntry
{
    public static void Configure(Engine engine, LaunchOptions options)
    {
        _ = options;
        DemoScene.Register(engine);
    }
}
