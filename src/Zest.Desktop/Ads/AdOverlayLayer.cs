/*
 * Puts ads on top of the running game and routes mouse taps to them. Drawing and hit testing each
 * build an AdOverlayLayout from the window size, so a tap lands on what was drawn as long as both
 * go through it. The layer holds no ad state: it reads the showing ad and the visible banners from
 * the network each time, and passes taps back as Close or Click. From construction to Dispose it
 * also stands between the engine and the window's input through CoveredInput.
 */
namespace Zest.Desktop.Ads;

using System.Numerics;
using Raylib_cs;
using Zest.Ads;
using Zest.Desktop.FrontEnd;
using Zest.Desktop.Ui;
using Zest.Engine;
using Zest.Engine.Input;
using EngineColor = Zest.Engine.Rendering.Color;

/// <summary>
/// Draws the ad network's banners over the game and a shown full-screen ad over everything, with its countdown,
/// its close control and a progress bar. While a full-screen ad is on screen the game gets no input from the
/// window: taps go to the ad (its close control, or the ad itself).
/// </summary>
internal sealed class AdOverlayLayer : IFrontEndLayer
{
    private readonly AdNetwork _ads;
    private readonly UiFont _font;
    private readonly Engine _engine;
    /// <summary>
    /// The source found at construction, kept so that Dispose can put it back; null when the engine
    /// had none, and then nothing is wrapped.
    /// </summary>
    private readonly IInputSource? _windowInput;

    /// <summary>
    /// The engine's input source has to be set before this runs, because only the source present
    /// now is wrapped.
    /// </summary>
    public AdOverlayLayer(Engine engine, AdNetwork ads, UiFont font)
    {
        _engine = engine;
        _ads = ads;
        _font = font;
        _windowInput = engine.Input.Source;
        if (_windowInput is not null) engine.Input.Source = new CoveredInput(_windowInput, ads);
    }

    /// <summary>
    /// Acts on the release of the left button, so one tap counts once however long it is held.
    /// </summary>
    public void BeforeTick(Engine engine)
    {
        if (!Raylib.IsMouseButtonReleased(MouseButton.Left)) return;
        var layout = new AdOverlayLayout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var mouse = Raylib.GetMousePosition();
        if (_ads.Showing is { } ad)
        {
            // Close refuses by itself while an interstitial is counting down, so a tap on the
            // still undrawn control does nothing.
            if (AdOverlayLayout.Contains(layout.Close, mouse)) ad.Close();
            else if (AdOverlayLayout.Contains(layout.CallToAction, mouse)) Owner(ad).Click(ad);
            // Leaving here keeps a tap on the full-screen ad from also reaching a banner beneath
            // it.
            return;
        }
        foreach (var banner in _ads.Banners.Visible)
        {
            // The loop does not stop at a hit: where banners overlap, each one under the pointer
            // is clicked.
            if (AdOverlayLayout.Contains(layout.Banner(banner), mouse)) _ads.Banners.Click(banner.AdUnitId);
        }
    }

    public void Draw3D(Engine engine, DrawContext3D context) { }

    public void Draw2D(Engine engine, int width, int height)
    {
        var layout = new AdOverlayLayout(width, height);
        // Banners go first so that the full-screen ad paints over them.
        foreach (var banner in _ads.Banners.Visible) DrawBanner(layout, banner);
        if (_ads.Showing is { } ad) DrawFullScreen(layout, ad);
    }

    public void AfterFrame(Engine engine) { }

    public void Dispose()
    {
        // Restores the window's source only if a wrapper is still in place; a different source set
        // since then is left alone.
        if (_windowInput is not null && _engine.Input.Source is CoveredInput) _engine.Input.Source = _windowInput;
    }

    private FullScreenAds Owner(ShownAd ad) => ad.Format == AdFormat.Rewarded ? _ads.Rewarded : _ads.Interstitials;

    private void DrawBanner(AdOverlayLayout layout, BannerView banner)
    {
        var r = layout.Banner(banner);
        var c = banner.Creative;
        Raylib.DrawRectangleRec(r, ToRaylib(c.Background));
        Raylib.DrawRectangleLinesEx(r, MathF.Max(1f, layout.TextSize(3f)), ToRaylib(c.Accent));
        var badge = layout.TextSize(22f);
        DrawBadge(new Vector2(r.X + badge * 0.5f, r.Y + badge * 0.4f), badge);
        var title = layout.TextSize(30f);
        // The badge ends at 0.5 + 1.8 = 2.3 badge sizes from the left edge, so text starting at
        // 2.6 clears it.
        _font.Draw(c.Advertiser, new Vector2(r.X + badge * 2.6f, r.Y + r.Height * 0.12f), title, ToRaylib(c.Accent));
        _font.Draw(c.Headline, new Vector2(r.X + badge * 2.6f, r.Y + r.Height * 0.55f), layout.TextSize(24f), Color.White);
        var cta = _font.Measure(c.CallToAction, title);
        // The button is the text plus half a title size of padding on each side, and ends 0.6
        // title sizes short of the strip's right edge.
        var button = new Rectangle(r.X + r.Width - cta.X - title * 1.6f, r.Y + (r.Height - title * 1.6f) / 2f, cta.X + title, title * 1.6f);
        Raylib.DrawRectangleRounded(button, 0.4f, 8, ToRaylib(c.Accent));
        _font.Draw(c.CallToAction, new Vector2(button.X + title * 0.5f, button.Y + title * 0.3f), title, ToRaylib(c.Background));
    }

    private void DrawFullScreen(AdOverlayLayout layout, ShownAd ad)
    {
        var c = ad.Creative;
        Raylib.DrawRectangle(0, 0, (int)layout.Width, (int)layout.Height, ToRaylib(c.Background));
        var accent = ToRaylib(c.Accent);

        var badge = layout.TextSize(30f);
        DrawBadge(new Vector2(badge, badge), badge);
        // The text is empty once an interstitial has run out.
        if (ad.CountdownText.Length > 0) _font.Draw(ad.CountdownText, new Vector2(badge * 3.2f, badge * 1.05f), badge, Color.White);

        Centred(c.Advertiser, layout.Height * 0.26f, layout.TextSize(48f), accent, layout.Width);
        Centred(c.Headline, layout.Height * 0.4f, layout.TextSize(84f), Color.White, layout.Width);
        var cta = layout.CallToAction;
        Raylib.DrawRectangleRounded(cta, 0.35f, 10, accent);
        var ctaSize = layout.TextSize(46f);
        var ctaText = _font.Measure(c.CallToAction, ctaSize);
        _font.Draw(c.CallToAction, new Vector2(cta.X + (cta.Width - ctaText.X) / 2f, cta.Y + (cta.Height - ctaText.Y) / 2f), ctaSize,
            ToRaylib(c.Background));

        // A rewarded video shows the control from the start, an interstitial only when its time
        // has run.
        if (ad.CanClose)
        {
            var close = layout.Close;
            Raylib.DrawRectangleRounded(close, 0.4f, 8, new Color(0, 0, 0, 170));
            var size = layout.TextSize(38f);
            var text = _font.Measure("Close", size);
            _font.Draw("Close", new Vector2(close.X + (close.Width - text.X) / 2f, close.Y + (close.Height - text.Y) / 2f), size, Color.White);
        }

        var bar = layout.Progress;
        Raylib.DrawRectangleRec(bar, new Color(0, 0, 0, 120));
        // The last step can overshoot, as 5.02 of 5 seconds gives 1.004, so the share is clamped;
        // a zero duration counts as full instead of dividing by zero.
        var done = ad.Duration > 0f ? Math.Clamp(ad.Elapsed / ad.Duration, 0f, 1f) : 1f;
        Raylib.DrawRectangleRec(bar with { Width = bar.Width * done }, accent);
    }

    private void DrawBadge(Vector2 topLeft, float size)
    {
        var box = new Rectangle(topLeft.X, topLeft.Y, size * 1.8f, size * 1.3f);
        Raylib.DrawRectangleRounded(box, 0.3f, 6, new Color(250, 200, 40, 255));
        var text = _font.Measure("Ad", size);
        _font.Draw("Ad", new Vector2(box.X + (box.Width - text.X) / 2f, box.Y + (box.Height - text.Y) / 2f), size, new Color(20, 20, 20, 255));
    }

    /// <summary>
    /// Text wider than 90% of the window is shrunk to fit: at width 1000, text measuring 1200 at
    /// size 84 is drawn at 63. It is measured again because the centring needs the new width.
    /// </summary>
    private void Centred(string text, float y, float size, Color color, float width)
    {
        var measured = _font.Measure(text, size);
        if (measured.X > width * 0.9f)
        {
            size *= width * 0.9f / measured.X;
            measured = _font.Measure(text, size);
        }
        _font.Draw(text, new Vector2((width - measured.X) / 2f, y), size, color);
    }

    private static Color ToRaylib(EngineColor c) => UiColors.ToRaylib(c);

    /// <summary>The window's input, withheld from the game while a full-screen ad covers it.</summary>
    private sealed class CoveredInput(IInputSource window, AdNetwork ads) : IInputSource
    {
        public void Gather(InputFrame frame)
        {
            // Asked on every gather, so the game gets input again as soon as no ad is showing;
            // until then the frame is left as it came.
            if (ads.Showing is null) window.Gather(frame);
        }
    }
}
