namespace Zest.Desktop.DevConsole;

/// <summary>What the console needs from the front end it runs in.</summary>
public interface IConsoleHost
{
    /// <summary>False when there is no window (headless), so nothing is drawn.</summary>
    bool CanDraw { get; }

    /// <summary>Saves the next drawn frame to <paramref name="path"/>; the front end writes it after drawing.</summary>
    void RequestScreenshot(string path);
}

/// <summary>The headless host: nothing is drawn, so nothing can be captured.</summary>
public sealed class HeadlessConsoleHost : IConsoleHost
{
    public bool CanDraw => false;

    public void RequestScreenshot(string path) => throw new InvalidOperationException("No window to capture.");
}
