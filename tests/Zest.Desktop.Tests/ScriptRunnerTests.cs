/*
 * Checks how the console's script runner spreads the lines of a script over the engine's frames.
 * Script queues lines on a ConsoleHarness and Step plays frames; one test plays its frame by hand
 * as BeforeFrame, Tick, AfterFrame. Queued lines run one after another at the start of a frame
 * until a wait, waitfor, waitfile or screenshot holds the rest back. Results are read from the
 * engine's input and quit flag, the files written and the replies, while ReplyTo tries a single
 * command.
 */
using System.Numerics;

namespace Zest.Desktop.Tests;

using Zest.Desktop.DevConsole;
using Zest.Engine;
using Zest.Engine.Input;

public class ScriptRunnerTests
{
    [Fact]
    public void A_bad_line_is_reported_with_its_number_and_the_run_goes_on()
    {
        using var folder = new TempFolder();
        using var console = new ConsoleHarness();
        console.Script($"dump {folder.File("first.json")}", "bogus thing", "wait soon", "", "touch down 1", $"dump {folder.File("second.json")}");

        console.Step();

        Assert.True(File.Exists(folder.File("first.json")));
        Assert.True(File.Exists(folder.File("second.json")));
        var errors = console.Replies.Where(r => r.IsError).Select(r => r.Message).ToList();
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("line 2: unknown command 'bogus'", errors[0]);
        Assert.StartsWith("line 3: wait needs", errors[1]);
        Assert.StartsWith("line 5: touch needs", errors[2]);
    }

    /// <summary>
    /// The screenshot line asks the host for its picture in the first BeforeFrame and ends the
    /// lines for that frame, so quit cannot affect the frame being captured. It takes a Tick, an
    /// AfterFrame and another BeforeFrame to reach quit.
    /// </summary>
    [Fact]
    public void A_screenshot_shows_the_frame_as_its_line_leaves_it_and_later_lines_wait_a_frame()
    {
        var host = new RecordingConsoleHost();
        using var console = new ConsoleHarness(host);
        console.Script("screenshot before.png", "quit");

        console.Runner.BeforeFrame();

        Assert.Single(host.Screenshots);
        Assert.False(console.Engine.QuitRequested);
        console.Engine.Tick(ConsoleHarness.Frame);
        console.Runner.AfterFrame(ConsoleHarness.Frame);
        console.Runner.BeforeFrame();
        Assert.True(console.Engine.QuitRequested);
    }

    [Fact]
    public void A_wait_holds_the_next_lines_until_its_real_seconds_have_passed()
    {
        using var console = new ConsoleHarness();
        console.Script("wait 0.5", "quit");

        // Thirty frames of 1/60 s add up to the 0.5 s, yet quit is still queued: it runs at the
        // start of the frame after them, which the bare BeforeFrame below begins.
        console.Step(30);
        Assert.False(console.Engine.QuitRequested);
        Assert.True(console.Runner.IsBusy);

        console.Runner.BeforeFrame();
        Assert.True(console.Engine.QuitRequested);
        Assert.False(console.Runner.IsBusy);
    }

    [Fact]
    public void Waitfor_goes_on_as_soon_as_a_shown_label_holds_the_text()
    {
        using var console = new ConsoleHarness();
        var label = console.Engine.CreateObject("Status").AddComponent<Zest.Engine.UI.Label>();
        label.Text = "Connecting...";
        console.Script("waitfor 10 Players Online: 2", "quit");

        console.Step(20);
        Assert.False(console.Engine.QuitRequested);

        // The right text on an inactive object does not count as shown. All 27 frames take 0.45 s,
        // far less than the 10 s limit, so only the label can have released quit.
        label.GameObject.SetActive(false);
        label.Text = "Players Online: 2";
        console.Step(5);
        Assert.False(console.Engine.QuitRequested);

        label.GameObject.SetActive(true);
        console.Step(2);
        Assert.True(console.Engine.QuitRequested);
        Assert.Contains(console.Replies, r => !r.IsError && r.Message.StartsWith("line 1: 'Players Online: 2' is shown after ", StringComparison.Ordinal));
    }

    [Fact]
    public void Waitfor_says_how_long_it_waited_on_the_wall_clock_not_by_the_frames_it_counted()
    {
        using var console = new ConsoleHarness();
        var label = console.Engine.CreateObject("Status").AddComponent<Zest.Engine.UI.Label>();
        console.Script("waitfor 10 Players Online: 2", "quit");
        console.Step(3);

        // A slow frame: 0.2 s pass on the wall clock while the frame counts 1/60 s.
        label.Text = "Players Online: 2";
        console.Clock += TimeSpan.FromSeconds(0.2);
        console.Step();

        // 0.267 s is four frames of 1/60 s (0.067 s) plus the 0.2 s added to the clock by hand;
        // counting frames alone would give 0.067 s.
        Assert.Contains(console.Replies, r => !r.IsError && r.Message == "line 1: 'Players Online: 2' is shown after 0.267 s");
        console.Step();
        Assert.True(console.Engine.QuitRequested);
    }

    [Fact]
    public void Waitfor_reports_a_text_that_never_shows_and_the_run_goes_on()
    {
        using var console = new ConsoleHarness();
        console.Script("waitfor 0.5 Welcome", "quit");

        // The 0.5 s limit is 30 frames, so 40 leave room for the timeout and the quit line after
        // it.
        console.Step(40);

        Assert.True(console.Engine.QuitRequested);
        Assert.Contains(console.Replies, r => r.IsError && r.Message == "line 1: 'Welcome' was not shown in time");
    }

    [Fact]
    public void Waitfile_goes_on_once_the_file_exists_and_reports_one_that_never_comes()
    {
        using var folder = new TempFolder();
        using var console = new ConsoleHarness();
        // The space in the name checks that waitfile takes the rest of the line as its path.
        var written = folder.File("host open.json");
        console.Script($"waitfile 10 {written}", $"waitfile 0.5 {folder.File("never.json")}", "quit");

        console.Step(20);
        Assert.True(console.Runner.IsBusy);
        Assert.DoesNotContain(console.Replies, r => r.Message.Contains("is there", StringComparison.Ordinal));

        File.WriteAllText(written, "{}");
        console.Step();
        Assert.Contains(console.Replies, r => !r.IsError && r.Message == $"line 1: '{written}' is there");
        Assert.False(console.Engine.QuitRequested);

        // The second waitfile has held quit back since the first was met; 40 frames (0.67 s)
        // outlast its 0.5 s.
        console.Step(40);
        Assert.True(console.Engine.QuitRequested);
        Assert.Contains(console.Replies, r => r.IsError && r.Message == $"line 2: '{folder.File("never.json")}' did not appear in time");
    }

    /// <summary>
    /// Without the pause both keys would go down in the same frame. Space is up again in the second
    /// frame though no line releases it: a key line holds its key for one frame.
    /// </summary>
    [Fact]
    public void A_wait_of_zero_lets_exactly_one_frame_pass()
    {
        using var console = new ConsoleHarness();
        console.Script("key space", "wait 0", "key enter");

        console.Step();
        Assert.True(console.Engine.Input.GetKey(Key.Space));
        Assert.False(console.Engine.Input.GetKey(Key.Enter));

        console.Step();
        Assert.True(console.Engine.Input.GetKey(Key.Enter));
        Assert.False(console.Engine.Input.GetKey(Key.Space));
    }

    /// <summary>
    /// EnqueueFile reports the failure through its result and a reply instead of throwing. The last
    /// Step shows that a frame with an empty queue runs without an exception.
    /// </summary>
    [Fact]
    public void A_missing_script_file_is_reported_and_nothing_runs()
    {
        using var folder = new TempFolder();
        using var console = new ConsoleHarness();

        var queued = console.Runner.EnqueueFile(folder.File("missing.txt"));

        Assert.False(queued);
        Assert.False(console.Runner.IsBusy);
        var reply = Assert.Single(console.Replies);
        Assert.True(reply.IsError);
        Assert.Contains("cannot read script", reply.Message);
        console.Step();
    }

    [Fact]
    public void Lines_of_a_script_file_are_numbered_from_one()
    {
        using var folder = new TempFolder();
        using var console = new ConsoleHarness();
        // The comment and the blank line do nothing but are counted, so the bad line is number 4,
        // as in a text editor.
        var script = folder.Write("script.txt", "# comment\n\nstick 0 0\nfly away\n");

        Assert.True(console.Runner.EnqueueFile(script));
        console.Step();

        var error = Assert.Single(console.Replies, r => r.IsError);
        Assert.StartsWith("line 4: unknown command 'fly'", error.Message);
    }

    [Fact]
    public void Touch_stick_and_key_drive_the_engine_input_in_the_next_frame()
    {
        using var console = new ConsoleHarness();
        console.Script("touch down 0 100 200", "stick 0.5 -1", "key space");

        console.Step();
        var touch = Assert.Single(console.Engine.Input.Touches);
        Assert.Equal((0, TouchPhase.Began, new Vector2(100f, 200f)), (touch.FingerId, touch.Phase, touch.Position));
        Assert.Equal(new Vector2(0.5f, -1f), console.Engine.Input.Stick);
        Assert.True(console.Engine.Input.GetKeyDown(Key.Space));

        // Moving from (100, 200) to (150, 200) gives the delta (50, 0). The wait puts the touch up
        // in a frame of its own, so Moved and Ended can each be seen.
        console.Script("touch move 0 150 200", "wait 0", "touch up 0 150 210", "stick 0 0");
        console.Step();
        touch = Assert.Single(console.Engine.Input.Touches);
        Assert.Equal((TouchPhase.Moved, new Vector2(50f, 0f)), (touch.Phase, touch.DeltaPosition));
        Assert.False(console.Engine.Input.GetKey(Key.Space));

        console.Step();
        touch = Assert.Single(console.Engine.Input.Touches);
        Assert.Equal((TouchPhase.Ended, new Vector2(150f, 210f)), (touch.Phase, touch.Position));
        Assert.Equal(Vector2.Zero, console.Engine.Input.Stick);
    }

    [Fact]
    public void An_unknown_key_is_a_failed_line()
    {
        using var console = new ConsoleHarness();

        var reply = console.ReplyTo("key hyperdrive");

        Assert.True(reply.IsError);
        Assert.Contains("unknown key 'hyperdrive'", reply.Message);
    }

    /// <summary>
    /// Executor.Press and Executor.Type are left unset here, so the commands have nothing to call
    /// and answer with an error.
    /// </summary>
    [Theory]
    [InlineData("press Play")]
    [InlineData("type NameField Bob")]
    public void Interface_commands_answer_not_available_without_an_interface(string line)
    {
        using var console = new ConsoleHarness();

        var reply = console.ReplyTo(line);

        Assert.True(reply.IsError);
        Assert.Contains("not available", reply.Message);
    }

    /// <summary>
    /// Press passes the rest of its line as one label, space included, while type splits off the
    /// first word as the field. The reply a handler returns decides whether the line failed.
    /// </summary>
    [Fact]
    public void Interface_commands_go_to_the_handlers_the_front_end_sets()
    {
        using var console = new ConsoleHarness();
        var calls = new List<string>();
        console.Executor.Press = label => { calls.Add("press " + label); return ConsoleReply.Ok("pressed"); };
        console.Executor.Type = (field, text) => { calls.Add($"type {field}={text}"); return ConsoleReply.Fail("no such field"); };

        Assert.False(console.ReplyTo("press Find Match").IsError);
        Assert.True(console.ReplyTo("type Code AB12").IsError);

        Assert.Equal(["press Find Match", "type Code=AB12"], calls);
    }

    /// <summary>
    /// The exception becomes an error reply with its message, so it does not escape into the frame
    /// and quit still runs in the same step.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_fails_its_line_only()
    {
        using var console = new ConsoleHarness();
        console.Executor.Press = _ => throw new InvalidOperationException("button is gone");
        console.Script("press Play", "quit");

        console.Step();

        Assert.Contains(console.Replies, r => r.IsError && r.Message.Contains("press failed: button is gone"));
        Assert.True(console.Engine.QuitRequested);
    }

    /// <summary>
    /// A harness made without a host answers as a run with no window. With one, the relative path
    /// is made absolute before the host gets it.
    /// </summary>
    [Fact]
    public void Screenshot_is_not_available_headless_and_asked_of_the_window_otherwise()
    {
        using (var headless = new ConsoleHarness())
        {
            var reply = headless.ReplyTo("screenshot a.png");
            Assert.True(reply.IsError);
            Assert.Contains("not available", reply.Message);
        }

        var host = new RecordingConsoleHost();
        using var windowed = new ConsoleHarness(host);
        Assert.False(windowed.ReplyTo("screenshot shots/a.png").IsError);
        Assert.Equal([Path.GetFullPath("shots/a.png")], host.Screenshots);
    }

    [Fact]
    public void A_dump_that_cannot_be_written_fails_its_line_and_keeps_the_old_file()
    {
        using var folder = new TempFolder();
        using var console = new ConsoleHarness();
        // A plain file stands where the dump's path needs a folder, so the write has to fail; its
        // text is read back to show it was left alone.
        var blocker = folder.Write("blocker", "not a folder");

        var reply = console.ReplyTo($"dump {Path.Combine(blocker, "out.json")}");

        Assert.True(reply.IsError);
        Assert.StartsWith("dump failed", reply.Message);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }
}
