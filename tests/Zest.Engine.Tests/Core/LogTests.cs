/*
 * Checks the text written by the standard error sink and the delivery of entries to several sinks.
 * Both tests log an exception made by Thrown.
 */
namespace Zest.Engine.Tests.Core;

public sealed class LogTests
{
    /// <summary>
    /// Throws and catches, because an exception that was only constructed has no stack trace, and
    /// the trace must name this method.
    /// </summary>
    private static InvalidOperationException Thrown()
    {
        try { throw new InvalidOperationException("inner failure"); }
        catch (InvalidOperationException e) { return e; }
    }

    [Fact]
    public void TheStandardSinkWritesToStandardErrorWithTheTraceAndLeavesStandardOutputAlone()
    {
        // The console is shared by the whole process, so a unique marker tells this test's lines
        // from anything else written meanwhile.
        var marker = Guid.NewGuid().ToString("N");
        var error = new StringWriter();
        var output = new StringWriter();
        var previousError = Console.Error;
        var previousOutput = Console.Out;
        try
        {
            Console.SetError(error);
            Console.SetOut(output);
            var log = new Log(new StandardErrorLogSink());
            log.Info($"plain {marker}");
            log.Warning($"careful {marker}");
            log.Error($"broken {marker}", Thrown());
        }
        finally
        {
            // Restored in a finally block, since the replaced writers would otherwise stay in
            // place for later tests when a call above throws.
            Console.SetError(previousError);
            Console.SetOut(previousOutput);
        }

        var written = error.ToString();
        Assert.Contains($"[Info] plain {marker}", written);
        Assert.Contains($"[Warning] careful {marker}", written);
        Assert.Contains($"[Error] broken {marker}", written);
        Assert.Contains("inner failure", written);
        Assert.Contains(nameof(Thrown), written);   // the trace names the throwing method
        Assert.DoesNotContain(marker, output.ToString());
    }

    [Fact]
    public void EveryAddedSinkHearsEveryEntry()
    {
        var first = new CapturingLogSink();
        var second = new CapturingLogSink();
        var log = new Log(first);
        log.AddSink(second);
        // Log.Exception takes no message or level: the entry gets level Error and the exception's
        // own message.
        log.Exception(Thrown());

        var entry = Assert.Single(second.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal("inner failure", entry.Message);
        // The sink passed to the constructor and the one added later must hold equal entries.
        Assert.Equal(first.Entries, second.Entries);
    }
}
