using System.Collections.Concurrent;

namespace Zest.Engine;

/// <summary>
/// Single-threaded synchronisation context of one engine. Every continuation posted to it
/// (from any thread) runs on the main thread during the engine's frame, so an <c>await</c>
/// inside a component resumes there. A failure escaping a continuation (an <c>async void</c>
/// operation that throws, for instance) is logged and ends only that operation.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Log _log;
    private int _mainThreadId;

    public MainThreadContext(Log log)
    {
        _log = log;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Number of continuations waiting for the next drain.</summary>
    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new InvalidOperationException("A call sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Makes this context current until the scope ends. Hooks and builders that run outside a frame
    /// (a scene loaded before the first frame, an object made by the host) use it, so their awaits
    /// resume in a frame of this engine too.
    /// </summary>
    internal Scope Enter() => new(this);

    internal readonly struct Scope : IDisposable
    {
        private readonly SynchronizationContext? _previous;
        private readonly bool _changed;

        public Scope(MainThreadContext context)
        {
            _previous = Current;
            _changed = !ReferenceEquals(_previous, context);
            if (_changed) SetSynchronizationContext(context);
        }

        public void Dispose()
        {
            if (_changed) SetSynchronizationContext(_previous);
        }
    }

    /// <summary>
    /// Runs the continuations that were queued when the drain began. Ones they queue in turn
    /// wait for the next frame, so a loop of <c>await Task.Yield()</c> cannot stall a frame.
    /// </summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                _log.Error($"Unhandled failure in an asynchronous operation: {e.Message}", e);
            }
        }
    }
}
