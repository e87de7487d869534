using System.Text.Json;
using Zest.Online.Http;

namespace Zest.Online.Tests.Http;

/// <summary>
/// The warm-up runs on a pool thread where nobody looks at its failures: a sample the service JSON cannot write or
/// read back would end it silently, and the contracts after it would again be made on a player's first call.
/// </summary>
public sealed class ServiceJsonWarmUpTests
{
    [Fact]
    public void Every_sample_is_read_back_as_it_was_written_and_no_kind_of_body_comes_twice()
    {
        var samples = ServiceJsonWarmUp.Samples().ToList();

        Assert.Equal(samples.Count, samples.Select(s => s.GetType()).Distinct().Count());
        foreach (var sample in samples)
        {
            var json = JsonSerializer.Serialize(sample, sample.GetType(), ServiceJson.Options);
            var back = JsonSerializer.Deserialize(json, sample.GetType(), ServiceJson.Options);
            Assert.Equal(json, JsonSerializer.Serialize(back, sample.GetType(), ServiceJson.Options));
        }
    }

    [Fact]
    public void The_samples_cover_the_bodies_of_a_find_match()
    {
        var kinds = ServiceJsonWarmUp.Samples().Select(s => s.GetType()).ToHashSet();

        Assert.Superset(new HashSet<Type> { typeof(QuickJoinLobbyOptions), typeof(Lobby), typeof(JoinAllocationRequest), typeof(JoinAllocation) }, kinds);
    }

    [Fact]
    public async Task The_warm_up_runs_once_a_process_and_finishes()
    {
        var first = ServiceJsonWarmUp.Start();

        Assert.Same(first, ServiceJsonWarmUp.Start());
        await first;
        Assert.True(first.IsCompletedSuccessfully);
    }
}
