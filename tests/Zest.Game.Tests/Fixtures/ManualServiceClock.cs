using Zest.Online.Core;

namespace Zest.Game.Tests.Fixtures;

/// <summary>The services' clock, moved by the fixture together with the engines' frames.</summary>
public sealed class ManualServiceClock : IClock
{
    public DateTimeOffset UtcNow { get; private set; } = new(2026, 3, 3, 9, 7, 5, TimeSpan.Zero);

    public void Advance(double seconds) => UtcNow = UtcNow.AddSeconds(seconds);
}
