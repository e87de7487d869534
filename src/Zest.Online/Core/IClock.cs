namespace Zest.Online.Core;

/// <summary>The services' source of time, injected so tests can drive expiry by hand.</summary>
public interface IClock
{
    DateTimeOffset UtcNow { get; }
}

/// <summary>The wall clock, for running services.</summary>
public sealed class SystemClock : IClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
