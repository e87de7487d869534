using System.Runtime.InteropServices;

namespace Zest.Desktop.Hosting;

/// <summary>
/// Turns Ctrl-C and a termination request into a cancellation the run loop sees between frames, so the game
/// closes cleanly (components get their destroyed hook). A second request cancels <see cref="Again"/>: the game
/// ends at once on a second Ctrl-C, and a draining <c>serve</c> stops without waiting further.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationTokenSource _again = new();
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

    /// <summary>Cancelled by a second stop request.</summary>
    public CancellationToken Again => _again.Token;

    public void Stop()
    {
        try
        {
            if (_stop.IsCancellationRequested) _again.Cancel();
            else _stop.Cancel();
        }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        System.Console.CancelKeyPress -= OnCancelKeyPress;
        _terminate?.Dispose();
        _stop.Dispose();
        _again.Dispose();
    }

    private void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs e)
    {
        // A second Ctrl-C ends the process at once; a second termination request goes through Stop.
        if (_stop.IsCancellationRequested) return;
        e.Cancel = true;
        Stop();
    }
}
