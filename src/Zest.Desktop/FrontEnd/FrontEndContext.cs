namespace Zest.Desktop.FrontEnd;

using Zest.Desktop.CommandLine;
using Zest.Desktop.DevConsole;
using Zest.Engine;

/// <summary>What a front-end layer is made with: the engine, the command line and the developer console.</summary>
public sealed class FrontEndContext
{
    private readonly Func<bool> _consoleOpen;

    public FrontEndContext(Engine engine, LaunchOptions options, ConsoleExecutor console, Func<bool>? consoleOpen = null)
    {
        Engine = engine;
        Options = options;
        Console = console;
        _consoleOpen = consoleOpen ?? (static () => false);
    }

    public Engine Engine { get; }

    public LaunchOptions Options { get; }

    /// <summary>No window, no devices: layers that need either should not be created.</summary>
    public bool Headless => Options.Headless;

    /// <summary>The console's command executor; the interface layer sets its <c>Press</c> and <c>Type</c> handlers.</summary>
    public ConsoleExecutor Console { get; }

    /// <summary>True while the in-window console has the keyboard: device layers leave keys and typed text alone.</summary>
    public bool ConsoleOpen => _consoleOpen();
}
