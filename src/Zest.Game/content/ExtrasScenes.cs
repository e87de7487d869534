using Zest.Engine;

namespace Zest.Game.Content;

/// <summary>One small scene of the menu's extras screen.</summary>
public sealed record Extra(string Name, string Title, string Hint, Action<Scene> Build);

/// <summary>The small scenes of the extras screen, each showing one of the other controllers.</summary>
public static class ExtrasScenes
{
    public static readonly IReadOnlyList<Extra> All = [];
}
