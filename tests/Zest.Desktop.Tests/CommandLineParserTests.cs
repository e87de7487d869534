/*
 * Pins down how the desktop program's command line is read, by handing CommandLineParser.Parse
 * argument arrays and checking the result it returns. A good line yields options with defaults
 * filled in for whatever was not given. A bad one yields no options and an error text, and
 * requests for help or the version are flagged on the result itself. The help text is checked
 * against the parser's own option table, so the two cannot drift apart unnoticed. Nothing is
 * launched and no state is shared between the tests.
 */
namespace Zest.Desktop.Tests;

using Zest.Desktop.CommandLine;

public class CommandLineParserTests
{
    [Fact]
    public void No_arguments_open_the_window_on_the_default_profile_and_the_first_scene()
    {
        var result = CommandLineParser.Parse([]);

        Assert.True(result.Succeeded);
        // This compares two separate instances, so it passes only while LaunchOptions compares by
        // value. It also ties the parser's defaults to those of a freshly built LaunchOptions.
        Assert.Equal(new LaunchOptions(), result.Options);
        Assert.Equal("default", result.Options!.Profile);
        Assert.False(result.Options.Headless);
        Assert.Null(result.Options.Scene);
    }

    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        // The value -7 after --seed shows that a leading minus does not turn a value into an
        // option. The two --ads numbers lie inside the accepted range of 0 to 1 and on its upper
        // end.
        var result = CommandLineParser.Parse([
            "--screenshot", "out/shot.png", "--frames", "30", "--profile", "second", "--scene", "Lobby",
            "--exec", "script.txt", "--services", "http://127.0.0.1:5080/", "--seed", "-7",
            "--ads-fill", "0.5", "--ads-fail", "1",
        ]);

        // The parser's error is passed as the assertion message, so a failure tells which argument
        // was refused.
        Assert.True(result.Succeeded, result.Error);
        var o = result.Options!;
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal(30, o.Frames);
        Assert.Equal("second", o.Profile);
        Assert.Equal("Lobby", o.Scene);
        Assert.Equal("script.txt", o.ExecPath);
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), o.ServicesUrl);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(0.5f, o.AdsFill);
        Assert.Equal(1f, o.AdsFail);
    }

    [Fact]
    public void Quality_and_the_frame_readout_are_read()
    {
        // --stats takes no value, so the --stats-file right after it must still be read as an
        // option of its own. The size 2560x1080 is split at the x into the width 2560 and the
        // height 1080.
        var o = CommandLineParser.Parse(["--quality", "0", "--stats", "--stats-file", "frames.csv", "--size", "2560x1080", "--fps", "144"]).Options;

        Assert.NotNull(o);
        Assert.Equal(144, o.FrameRate);
        Assert.Equal((2560, 1080), o.WindowSize);
        // Zero is a valid level here, the lowest of 0, 1 and 2.
        Assert.Equal(0, o.Quality);
        Assert.True(o.ShowStats);
        Assert.Equal("frames.csv", o.StatsFile);
    }

    [Fact]
    public void Headless_runs_with_an_exec_script()
    {
        var o = CommandLineParser.Parse(["--headless", "--exec", "bot.txt", "--frames", "5"]).Options;

        Assert.NotNull(o);
        Assert.True(o.Headless);
        Assert.Equal("bot.txt", o.ExecPath);
        Assert.Equal(5, o.Frames);
    }

    /// <summary>
    /// The reason is matched as a fragment, so some rows give only the start of a message. Numeric
    /// rows sit just outside the limits where they can: 9 and 1001 for a rate of 10 to 1000, 0 for
    /// a frame count of at least 1. In the second row --frames is not swallowed as the file name of
    /// --screenshot. The last row joins two options that are each valid alone but contradict each
    /// other, since a screenshot needs a window.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs FILE")]
    [InlineData(new[] { "--screenshot", "--frames", "3" }, "--screenshot needs FILE")]
    [InlineData(new[] { "--frames" }, "--frames needs N")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs")]
    [InlineData(new[] { "--profile" }, "--profile needs NAME")]
    [InlineData(new[] { "--scene" }, "--scene needs NAME")]
    [InlineData(new[] { "--exec" }, "--exec needs FILE")]
    [InlineData(new[] { "--services", "ftp://host/" }, "--services needs an http or https URL")]
    [InlineData(new[] { "--services", "not a url" }, "--services needs an http or https URL")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number")]
    [InlineData(new[] { "--quality" }, "--quality needs 0|1|2")]
    [InlineData(new[] { "--quality", "3" }, "--quality needs 0, 1 or 2, not '3'")]
    [InlineData(new[] { "--quality", "-1" }, "--quality needs")]
    [InlineData(new[] { "--quality", "high" }, "--quality needs 0, 1 or 2, not 'high'")]
    [InlineData(new[] { "--fps" }, "--fps needs N")]
    [InlineData(new[] { "--fps", "9" }, "--fps needs a whole number from 10 to 1000, not '9'")]
    [InlineData(new[] { "--fps", "1001" }, "--fps needs a whole number from 10 to 1000")]
    [InlineData(new[] { "--fps", "59.94" }, "--fps needs a whole number")]
    [InlineData(new[] { "--stats-file" }, "--stats-file needs FILE")]
    [InlineData(new[] { "--size", "1280" }, "--size needs a width and height")]
    [InlineData(new[] { "--size", "100x100" }, "--size needs a width and height from 320x180")]
    [InlineData(new[] { "--size", "1280x-720" }, "--size needs")]
    [InlineData(new[] { "--ads-fail" }, "--ads-fail needs R")]
    [InlineData(new[] { "--ads-fail", "1.5" }, "--ads-fail needs a number from 0 to 1")]
    [InlineData(new[] { "--ads-fill", "NaN" }, "--ads-fill needs a number from 0 to 1")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "Lobby" }, "unknown option 'Lobby'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window")]
    public void Bad_arguments_are_refused_with_a_reason(string[] args, string reason)
    {
        var result = CommandLineParser.Parse(args);

        Assert.False(result.Succeeded);
        // A refused line must not leave half-read options behind that a caller could start with.
        Assert.Null(result.Options);
        Assert.Contains(reason, result.Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for(string arg)
    {
        // Help is asked for after another option, so the request has to be noticed anywhere in the
        // line, not just in first place.
        var result = CommandLineParser.Parse(["--headless", arg]);

        Assert.True(result.HelpRequested);
        Assert.Contains("--screenshot FILE", CommandLineParser.Usage);
    }

    [Fact]
    public void The_help_lists_every_option_with_its_default_and_version_is_asked_for()
    {
        foreach (var option in CommandLineParser.Table.Options)
        {
            // The space after the name keeps --stats from also matching the line of --stats-file,
            // which would make Single fail. Single also rejects an option that is missing from the
            // help or listed twice.
            var line = Assert.Single(CommandLineParser.Usage.Split('\n'), l => l.TrimStart().StartsWith(option.Name + " ", StringComparison.Ordinal));
            Assert.Contains("(default ", line);
        }

        Assert.Contains("--profile NAME", CommandLineParser.Usage);
        // The second "default" is the value: the profile used when none is named is itself called
        // default.
        Assert.Contains("(default default)", CommandLineParser.Usage);
        Assert.True(CommandLineParser.Parse(["--version"]).VersionRequested);
    }

    [Fact]
    public void Every_bad_value_is_reported_on_a_line_of_its_own()
    {
        var result = CommandLineParser.Parse(["--fps", "5", "--quality", "9", "--colour", "red"]);

        // The whole list is compared, so order counts: the unknown option comes first, then
        // quality before fps, although fps was given first. The word red after --colour adds no
        // error of its own.
        Assert.Equal(
            ["unknown option '--colour'", "--quality needs 0, 1 or 2, not '9'", "--fps needs a whole number from 10 to 1000, not '5'"],
            result.Error!.Split(Environment.NewLine));
    }
}
