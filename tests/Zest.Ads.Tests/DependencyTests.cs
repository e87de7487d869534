/*
 * Reads the references recorded in the ad network's assembly and fails if any Zest assembly
 * besides Zest.Engine is among them.
 */
namespace Zest.Ads.Tests;

public class DependencyTests
{
    [Fact]
    public void The_ad_network_uses_the_engine_and_nothing_of_the_game_the_desktop_or_the_other_layers()
    {
        var zest = typeof(AdNetwork).Assembly.GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(n => n.StartsWith("Zest.", StringComparison.Ordinal));

        Assert.Equal(["Zest.Engine"], zest);
    }
}
