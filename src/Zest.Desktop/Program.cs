namespace Zest.Desktop;

using Zest.Desktop.CommandLine;
using Zest.Desktop.Hosting;
using Zest.Online.Hosting;

/// <summary>
/// The <c>zest</c> executable: <c>zest serve ...</c> runs the online services alone, <c>zest impair ...</c> the network
/// impairment proxy in front of a relay, <c>zest churn ...</c> the leave-and-rejoin churn rig; anything else runs the game in a window, or with <c>--headless</c> without one.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        using var stop = new StopSignal();
        if (args.Length > 0 && args[0] == "serve")
            return await ServeCommand.RunAsync(args, System.Console.Out, stop.Token, now: stop.Again).ConfigureAwait(false);
        if (args.Length > 0 && args[0] == "impair")
            return await Rig.ImpairCommand.RunAsync(args, System.Console.Out, stop.Token).ConfigureAwait(false);
        if (args.Length > 0 && args[0] == "churn")
            return await Rig.ChurnCommand.RunAsync(args, System.Console.Out, stop.Token).ConfigureAwait(false);

        var parsed = CommandLineParser.Parse(args);
        if (parsed.HelpRequested)
        {
            System.Console.Out.WriteLine(CommandLineParser.Usage);
            return 0;
        }
        if (parsed.VersionRequested)
        {
            System.Console.Out.WriteLine(Zest.Online.CommandLine.ProgramVersion.Describe(typeof(Program).Assembly));
            return 0;
        }
        if (parsed.Options is not { } options)
        {
            foreach (var line in (parsed.Error ?? "").Split(Environment.NewLine)) System.Console.Error.WriteLine($"zest: {line}");
            System.Console.Error.WriteLine("usage: zest [options] (zest --help lists them)");
            return 2;
        }
        return options.Headless
            ? HeadlessHost.Run(options, stop.Token)
            : new WindowHost().Run(options, stop.Token);
    }
}
