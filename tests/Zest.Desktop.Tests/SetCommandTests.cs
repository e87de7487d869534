/*
 * Checks that the console's set command finds a component by type name, converts the text to the
 * member's type and writes it, or answers with a one-line error and writes nothing. Commands go
 * through ReplyTo on a harness that xUnit creates anew for each test case, and the private Dial
 * component offers one member for each kind of value or refusal. The last test calls the parser
 * alone.
 */
namespace Zest.Desktop.Tests;

using Zest.Desktop.DevConsole;
using Zest.Engine;

/// <summary>The console's set on a headless engine without a match: fields and properties of scene components.</summary>
public sealed class SetCommandTests : IDisposable
{
    private readonly ConsoleHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Set_writes_numbers_booleans_strings_and_enums_into_the_first_active_component()
    {
        // The inactive Dial is created first, so a search that ignored the active state would
        // write to it and change its 9.
        var off = _h.Engine.CreateObject("Off").AddComponent<Dial>();
        off.GameObject.SetActive(false);
        var on = _h.Engine.CreateObject("On").AddComponent<Dial>();

        foreach (var line in new[] { "set Dial Hours 0", "set Dial Count -3", "set Dial Lit true", "set Dial Title two words", "set Dial Mode Night" })
        {
            var reply = _h.ReplyTo(line);
            Assert.False(reply.IsError, reply.Message);
        }

        Assert.Equal((0f, -3, true, "two words", DialMode.Night), (on.Hours, on.Count, on.Lit, on.Title, on.Mode));
        Assert.Equal(9f, off.Hours);
    }

    [Theory]
    [InlineData("set Nothing Hours 1", "not available")]
    [InlineData("set Dial Minutes 1", "no public field or settable property Minutes")]
    [InlineData("set Dial Fixed 1", "no public field or settable property Fixed")]
    [InlineData("set Dial Hours soon", "'soon' is not a valid number")]
    [InlineData("set Dial Hours NaN", "'NaN' is not a valid number")]
    [InlineData("set Dial Count 1.5", "'1.5' is not a valid whole number")]
    [InlineData("set Dial Lit yes", "'yes' is not a valid boolean")]
    [InlineData("set Dial Mode Dusk", "'Dusk' is not a valid DialMode")]
    [InlineData("set Dial Checked 30", "refused 30: too far")]
    public void Set_answers_in_one_line_what_it_could_not_write(string line, string error)
    {
        var dial = _h.Engine.CreateObject("On").AddComponent<Dial>();

        var reply = _h.ReplyTo(line);

        Assert.True(reply.IsError);
        Assert.Contains(error, reply.Message);
        Assert.DoesNotContain('\n', reply.Message);
        // Hours starts at 9, so an unchanged 9 shows that a refused number, NaN included, was not
        // written.
        Assert.Equal(9f, dial.Hours);
    }

    [Theory]
    [InlineData("set")]
    [InlineData("set Dial")]
    [InlineData("set Dial Hours")]
    public void Set_without_all_three_parts_is_a_bad_line(string line)
    {
        var parsed = ConsoleParser.Parse(line, 1);
        Assert.NotNull(parsed.Error);
    }

    public enum DialMode { Day, Night }

    private sealed class Dial : Component
    {
        public float Hours = 9f;
        public int Count;
        public bool Lit = false;
        public string Title = "";
        public DialMode Mode = DialMode.Day;

        /// <summary>
        /// Has no setter, so set must refuse it although the property exists.
        /// </summary>
        public int Fixed { get; } = 4;

        /// <summary>
        /// Stands for a property that checks its value: 24 is stored in Count, while 25 or the
        /// tested 30 throws, and set must pass on the exception's message.
        /// </summary>
        public int Checked
        {
            get => Count;
            set => Count = value <= 24 ? value : throw new ArgumentOutOfRangeException(nameof(value), "too far");
        }
    }
}
