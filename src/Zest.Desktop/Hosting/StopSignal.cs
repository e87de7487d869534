using System.Runtime.InteropServices;

namespace Zest.Desktop.Hosting;

/// <summary>
/// Turns Ctrl-C and a termination request into a cancellation the run loop sees between frames, so the game
/// closes cleanly (components get their destroyed hook). A second Ctrl-C ends the process at once.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly PosixSignalRegistration? _terminate;

    public StopSignal()
    {
        System.Console.CancelKeyPress += OnCancelKeyPress;
        try
        {
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                Stop();
            });
        }
        catch (PlatformNotSupportedException)
        {
            _terminate = null;
        }
    }

    public CancellationToken Token => _stop.Token;

    public void Stop()
    {
        try { _stop.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        System.Console.CancelKeyPress -= OnCancelKeyPress;
        _terminate?.Dispose();
        _stop.Dispose();
    }

    private void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs e)
    {
        if (_stop.IsCancellationRequested) return;
        e.Cancel = true;
        Stop();
    }
}
