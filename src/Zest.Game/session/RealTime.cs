using System.Collections;
using Zest.Engine;

namespace Zest.Game.Session;

/// <summary>Waits of real time on an engine's clock, run as a timed sequence of the component that waits.</summary>
public static class RealTime
{
    /// <summary>Completes after <paramref name="seconds"/> of real time; never once <paramref name="owner"/> is gone.</summary>
    public static Task Seconds(Component owner, float seconds)
    {
        var done = new TaskCompletionSource();
        owner.StartSequence(After(seconds, done));
        return done.Task;
    }

    private static IEnumerator After(float seconds, TaskCompletionSource done)
    {
        yield return Wait.RealSeconds(seconds);
        done.TrySetResult();
    }
}
