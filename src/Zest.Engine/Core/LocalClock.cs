namespace Zest.Engine;

/// <summary>The local date and time of day, for what players read as a time stamp (never for game timing).</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

/// <summary>The machine's own local time.</summary>
public sealed class SystemLocalClock : ILocalClock
{
    // The one sanctioned read of the wall clock: time stamps shown to players.
#pragma warning disable RS0030
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A local clock that shows whatever the caller sets; for tests.</summary>
public sealed class FixedLocalClock : ILocalClock
{
    public FixedLocalClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }
}
