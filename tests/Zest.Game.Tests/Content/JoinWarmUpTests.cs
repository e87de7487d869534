using Zest.Game.Content;

namespace Zest.Game.Tests.Content;

/// <summary>The warm-up runs on a pool thread where nobody looks at its failures, so its own outcome is checked here.</summary>
public sealed class JoinWarmUpTests
{
    [Fact]
    public async Task The_warm_up_runs_once_a_process_and_finishes_without_a_fault()
    {
        var first = JoinWarmUp.Start();

        Assert.Same(first, JoinWarmUp.Start());
        await first;
        Assert.True(first.IsCompletedSuccessfully);
    }
}
