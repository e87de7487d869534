/*
 * Draws 400,000 loss outcomes from a fixed seed and compares the measured share and run length
 * with each profile's own figures, to within a tenth, then checks the lookup of profiles by name.
 */
namespace Zest.Net.Tests;

public sealed class NetworkProfileTests
{
    [Theory]
    [InlineData("good")]
    [InlineData("phone")]
    [InlineData("bad")]
    public void Losses_come_in_bursts_of_the_profiles_mean_length_and_add_up_to_its_share(string name)
    {
        var profile = NetworkProfile.Named(name)!;
        var chain = new BurstLoss();
        var random = new Random(5);
        int lost = 0, bursts = 0;
        var previous = false;
        const int draws = 400_000;
        for (var i = 0; i < draws; i++)
        {
            var now = chain.NextLost(profile, random);
            if (now) lost++;
            // A burst is counted at its first lost draw, so lost / bursts is the mean run length:
            // lost, lost, kept, lost gives 3 / 2 = 1.5.
            if (now && !previous) bursts++;
            previous = now;
        }

        Assert.InRange(lost / (double)draws, profile.Loss * 0.9, profile.Loss * 1.1);
        Assert.InRange(lost / (double)bursts, profile.MeanBurst * 0.9, profile.MeanBurst * 1.1);
    }

    [Fact]
    public void The_four_names_are_known_in_any_case_and_others_are_not()
    {
        Assert.Equal(["lan", "good", "phone", "bad"], NetworkProfile.All.Select(p => p.Name));
        Assert.Same(NetworkProfile.Phone, NetworkProfile.Named("Phone"));
        Assert.Null(NetworkProfile.Named("satellite"));
        Assert.Equal(0.06, NetworkProfile.Phone.OneWayBaseSeconds, 6);
    }
}
