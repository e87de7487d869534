using Zest.Engine;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>
/// Once a process, on a pool thread, runs the code a join waits for that costs most the first time: a relayed
/// transport start (see <see cref="UdpTransport.PrepareRelayStart"/>), and a player object and a car built in a
/// scratch engine of their own and run for one frame. The first player object a process built took about 30 ms,
/// nearly all of it compiling the content code on the way, and its first frame as long again; the next ones take
/// about 1 ms. The scratch engine shares nothing with the game's (no scene, services or log of it); what fails in
/// it for want of them stays in its own log, and it is thrown away with what it built.
/// </summary>
public static class JoinWarmUp
{
    private static readonly Lazy<Task> Started = new(() => Task.Run(BuildOnce));

    /// <summary>Starts the warm-up if nothing has yet; the match scene calls it as it loads.</summary>
    public static Task Start() => Started.Value;

    private static void BuildOnce()
    {
        UdpTransport.PrepareRelayStart();
        using var scratch = new Zest.Engine.Engine(new EngineOptions { Seed = 1, LogSinks = [new CapturingLogSink()] });
        scratch.Instantiate(PlayerTemplate.Create());
        scratch.Instantiate(CarTemplate.Create());
        scratch.Tick(1f / 60f);
    }
}
