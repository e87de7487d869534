namespace Zest.Desktop.Tests.Ui;

using System.Numerics;
using Zest.Desktop.Ui;
using Zest.Engine;
using Zest.Engine.UI;

public sealed class NameTagClearanceTests : IDisposable
{
    private const int Width = 1920;
    private const int Height = 1080;
    private static readonly Vector2 TagSize = new(160f, 40f);

    private readonly Engine _engine = new(new EngineOptions { Seed = 1, LogSinks = [new CapturingLogSink()] });

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(150f, 150f, true)]   // over the button
    [InlineData(195f, 150f, true)]   // touching its right part
    [InlineData(260f, 150f, false)]  // beside it
    [InlineData(150f, 30f, false)]   // under it
    public void A_tag_covers_a_shown_control_only_where_it_overlaps_it(float x, float y, bool covers)
    {
        var elements = Layout(withButton: true, buttonShown: true);

        Assert.Equal(covers, NameTagClearance.CoversControl(new ScreenRect(x - 40f, y - 15f, 80f, 30f), elements));
    }

    [Fact]
    public void Labels_and_hidden_controls_do_not_push_tags_away()
    {
        var tag = new ScreenRect(110f, 135f, 80f, 30f);
        Assert.Equal(tag, NameTagClearance.Place(tag, Layout(withButton: false, buttonShown: true), Width, Height));
        Assert.Equal(tag, NameTagClearance.Place(tag, Layout(withButton: true, buttonShown: false), Width, Height));
    }

    [Theory]
    [InlineData(150f, 190f, 150f, 224f)] // over the button's upper part: the nearest way out is up
    [InlineData(150f, 110f, 150f, 76f)]  // over its lower part: down
    [InlineData(235f, 150f, 284f, 150f)] // over its right edge: it steps right
    [InlineData(70f, 150f, 80f, 76f)]    // by the screen's left edge, partly off it: wholly onto the screen and down, not off it
    public void A_tag_over_a_control_moves_to_the_nearest_clear_side(float x, float y, float placedX, float placedY)
    {
        var placed = NameTagClearance.Place(Tag(x, y), Layout(withButton: true, buttonShown: true), Width, Height);

        Assert.NotNull(placed);
        Assert.Equal(new Vector2(placedX, placedY), placed.Value.Center);
    }

    /// <summary>
    /// A tag placed anywhere over a HUD of many controls, some in tight rows, is drawn clear of every control, on
    /// the screen, and no further from where it belongs than the nearest clear spot of a plain search (plus the gap it keeps).
    /// </summary>
    [Fact]
    public void Wherever_a_tag_lies_over_a_cluster_of_controls_its_drawn_rectangle_meets_none_of_them()
    {
        var elements = Cluster();
        var controls = elements.Where(e => e.Object.GetComponent<Button>() is not null).Select(e => e.ScreenRect).ToList();
        var covered = 0;
        for (var x = 0f; x + TagSize.X <= Width; x += 37f)
        for (var y = 0f; y + TagSize.Y <= Height; y += 29f)
        {
            var tag = new ScreenRect(x, y, TagSize.X, TagSize.Y);
            if (!controls.Any(c => Overlap(tag, c))) continue;
            covered++;
            var placed = NameTagClearance.Place(tag, elements, Width, Height);
            Assert.True(placed is not null, $"no place for {tag}");
            var p = placed.Value;
            Assert.Equal(tag.Size, p.Size);
            Assert.DoesNotContain(controls, c => Overlap(p, c));
            Assert.True(p.X >= 0f && p.Y >= 0f && p.X + p.Width <= Width && p.Y + p.Height <= Height, $"{p} leaves the screen");
            Assert.True(Vector2.Distance(p.Center, tag.Center) <= NearestClearByScan(tag, controls) + 2f * NameTagClearance.Gap, $"{tag} moved to {p}, too far");
        }
        Assert.True(covered > 100, $"only {covered} tags lay over a control");
    }

    [Fact]
    public void With_no_room_left_on_the_screen_the_tag_is_not_drawn()
    {
        var canvas = Canvas();
        Button(canvas, new Vector2(0f, 0f), new Vector2(Width, Height));

        Assert.Null(NameTagClearance.Place(Tag(500f, 500f), _engine.UI.LayOut(), Width, Height));
    }

    /// <summary>The distance to the nearest clear spot on a 2-pixel grid of moves: slow, but obviously right.</summary>
    private static float NearestClearByScan(ScreenRect tag, List<ScreenRect> controls)
    {
        var best = float.MaxValue;
        for (var dx = -400f; dx <= 400f; dx += 2f)
        for (var dy = -400f; dy <= 400f; dy += 2f)
        {
            var d = MathF.Sqrt(dx * dx + dy * dy);
            if (d >= best) continue;
            var moved = tag with { X = tag.X + dx, Y = tag.Y + dy };
            if (moved.X < 0f || moved.Y < 0f || moved.X + moved.Width > Width || moved.Y + moved.Height > Height) continue;
            if (!controls.Any(c => Overlap(moved, c))) best = d;
        }
        return best;
    }

    private static ScreenRect Tag(float centreX, float centreY) =>
        new(centreX - TagSize.X / 2f, centreY - TagSize.Y / 2f, TagSize.X, TagSize.Y);

    private IReadOnlyList<UiElement> Cluster()
    {
        var canvas = Canvas();
        // A right-hand cluster like the match HUD's: rows of buttons with small gaps, a big one beside them.
        for (var column = 0; column < 3; column++)
        for (var row = 0; row < 3; row++)
            Button(canvas, new Vector2(1400f + column * 170f, 40f + row * 130f), new Vector2(150f, 110f));
        Button(canvas, new Vector2(1100f, 120f), new Vector2(250f, 250f));
        Button(canvas, new Vector2(20f, 900f), new Vector2(200f, 80f));
        Button(canvas, new Vector2(1800f, 960f), new Vector2(120f, 120f));
        return _engine.UI.LayOut();
    }

    private IReadOnlyList<UiElement> Layout(bool withButton, bool buttonShown)
    {
        var canvas = Canvas();
        var o = withButton
            ? Button(canvas, new Vector2(100f, 100f), new Vector2(100f, 100f))
            : UiBuilder.Label(canvas, "l", "text", Vector2.Zero, new Vector2(100f, 100f), new Vector2(100f, 100f), 30).GameObject;
        o.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        if (withButton && !buttonShown) o.GetComponent<Button>()!.Enabled = false;
        return _engine.UI.LayOut();
    }

    private GameObject Canvas()
    {
        _engine.Screen.Width = Width;
        _engine.Screen.Height = Height;
        var canvas = _engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        return canvas;
    }

    /// <summary>A button with its lower-left corner at <paramref name="corner"/>.</summary>
    private static GameObject Button(GameObject canvas, Vector2 corner, Vector2 size)
    {
        var o = UiBuilder.Button(canvas, "b", "B", Vector2.Zero, corner, size).GameObject;
        o.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        return o;
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
