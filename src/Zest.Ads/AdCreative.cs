using Zest.Engine.Rendering;

namespace Zest.Ads;

/// <summary>One ad as the server hands it out: who advertises, what it says and the colours it is drawn in.</summary>
public sealed record AdCreative(string Id, string Advertiser, string Headline, string CallToAction, Color Background, Color Accent);

/// <summary>The in-process server's stock of ads; invented advertisers only.</summary>
internal static class AdCreatives
{
    public static readonly AdCreative[] All =
    [
        new("c-101", "Crumbly Biscuit Co.", "Biscuits that crunch back", "Find a shop", new Color(0.55f, 0.32f, 0.16f), new Color(1f, 0.85f, 0.45f)),
        new("c-102", "Orbit Lemonade", "Sparkling lemon from a tiny planet", "Taste it", new Color(0.95f, 0.85f, 0.2f), new Color(0.15f, 0.4f, 0.15f)),
        new("c-103", "Puzzle Pond", "Match three fish, save the pond", "Play free", new Color(0.1f, 0.45f, 0.7f), new Color(0.6f, 0.95f, 1f)),
        new("c-104", "Kitegram Travel", "Weekend flights to anywhere windy", "Book now", new Color(0.85f, 0.3f, 0.35f), new Color(1f, 0.95f, 0.9f)),
        new("c-105", "Moss & Stone", "Garden tools that last a lifetime", "See the range", new Color(0.2f, 0.4f, 0.25f), new Color(0.85f, 0.95f, 0.7f)),
        new("c-106", "Hexa Racers", "Build a car, win the cup", "Install", new Color(0.25f, 0.2f, 0.45f), new Color(1f, 0.55f, 0.15f)),
    ];
}
