/*
 * Keeps the time as UTC ticks behind Interlocked, so a server thread can read it while the test
 * advances it.
 */
using Zest.Online.Core;

namespace Zest.Online.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks = new DateTimeOffset(2025, 3, 3, 9, 0, 0, TimeSpan.Zero).UtcTicks;

    public DateTimeOffset UtcNow => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
