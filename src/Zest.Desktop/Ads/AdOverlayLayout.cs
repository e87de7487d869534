namespace Zest.Desktop.Ads;

using System.Numerics;
using Raylib_cs;
using Zest.Ads;
using Zest.Engine.UI;

/// <summary>Where the ads sit in a window of a given size, in window pixels from the top left; drawing and clicks share it.</summary>
internal readonly record struct AdOverlayLayout(float Width, float Height)
{
    private float Scale => Canvas.ScaleFor((int)Width, (int)Height);

    /// <summary>A banner strip: an adaptive one half the window's width, a fixed one 728 reference pixels.</summary>
    public Rectangle Banner(BannerView banner)
    {
        var w = banner.Adaptive ? Width * 0.5f : MathF.Min(Width, 728f * Scale);
        var h = 84f * Scale;
        var x = banner.Position switch
        {
            BannerPosition.TopLeft or BannerPosition.BottomLeft => 0f,
            BannerPosition.TopRight or BannerPosition.BottomRight => Width - w,
            _ => (Width - w) / 2f,
        };
        var y = banner.Position switch
        {
            BannerPosition.BottomLeft or BannerPosition.BottomCenter or BannerPosition.BottomRight => Height - h,
            BannerPosition.Centered => (Height - h) / 2f,
            _ => 0f,
        };
        return new Rectangle(x, y, w, h);
    }

    public Rectangle Close => new(Width - 230f * Scale, 30f * Scale, 200f * Scale, 80f * Scale);

    public Rectangle CallToAction => new(Width / 2f - 260f * Scale, Height * 0.66f, 520f * Scale, 110f * Scale);

    public Rectangle Progress => new(0f, Height - 14f * Scale, Width, 14f * Scale);

    public float TextSize(float reference) => reference * Scale;

    public static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
}
