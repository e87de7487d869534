namespace Zest.Online.Clients;

/// <summary>
/// Runs a core call as a task. Failures come back in the task, never thrown from the call itself, so a request
/// started without waiting behaves exactly like one over the network.
/// </summary>
internal static class InProcessCall
{
    public static Task<T> Run<T>(Func<T> call)
    {
        try
        {
            return Task.FromResult(call());
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    public static Task Run(Action call)
    {
        try
        {
            call();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }
}
