namespace Zest.Online.Core;

/// <summary>
/// Whether this services node is draining: on its way out, it takes no new sign-ins or relay allocations and is
/// not ready for more, while the matches it relays go on. Set once by the host on a termination request; read by
/// the services, the readiness check and whatever places allocations on nodes.
/// </summary>
public sealed class DrainState
{
    private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _draining;

    public bool IsDraining => _draining;

    /// <summary>Completes when the drain begins.</summary>
    public Task Started => _started.Task;

    public void Begin()
    {
        _draining = true;
        _started.TrySetResult();
    }

    /// <summary>Throws the failure a caller gets for new work while draining.</summary>
    internal void RefuseNewWork(ServiceKind service)
    {
        if (_draining)
        {
            throw new ServiceException(service, ServiceFailureReason.Unavailable, "These online services are shutting down; try again in a moment.");
        }
    }
}
