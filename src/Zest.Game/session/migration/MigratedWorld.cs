namespace Zest.Game.Session.Migration;

/// <summary>
/// The world a peer carries into a match it now hosts after the host went, for the parts that start themselves:
/// the car that the host's own player puts in continues from the snapshot instead of its spawn point. One per
/// engine, in its service registry; what is taken is gone, so a later match starts afresh.
/// </summary>
public sealed class MigratedWorld
{
    private CarSnapshot? _car;

    public static MigratedWorld Of(Zest.Engine.Engine engine)
    {
        var world = engine.Services.Get<MigratedWorld>();
        if (world is null)
        {
            world = new MigratedWorld();
            engine.Services.Set(world);
        }
        return world;
    }

    public void Expect(MatchSnapshot? snapshot) => _car = snapshot?.Car;

    /// <summary>The car to put back, once; null for a match that starts afresh.</summary>
    public CarSnapshot? TakeCar()
    {
        var car = _car;
        _car = null;
        return car;
    }
}
