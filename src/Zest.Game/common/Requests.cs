namespace Zest.Game.Common;

/// <summary>Requests that the game starts and never looks at again.</summary>
public static class Requests
{
    /// <summary>Lets a request run on its own; its result and any failure are dropped without a trace.</summary>
    public static void FireAndForget(Func<Task> start)
    {
        Task task;
        try
        {
            task = start();
        }
        catch (Exception)
        {
            // Making the request failed: the caller asked for nothing to be reported.
            return;
        }
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
