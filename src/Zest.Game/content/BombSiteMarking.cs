using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Engine.UI;

namespace Zest.Game.Content;

/// <summary>
/// What marks a bomb site on the ground: a red pad, a border of hazard stripes, the site's letter painted in
/// big blocks, and the letter floating above, readable from across the level.
/// </summary>
public static class BombSiteMarking
{
    // The painted letters, rows from the site's far (+z) edge to its near one; '#' is paint.
    private static readonly string[] LetterA = [".#.", "#.#", "###", "#.#", "#.#"];
    private static readonly string[] LetterB = ["##.", "#.#", "##.", "#.#", "##."];

    private static readonly Color Pad = new(0.78f, 0.2f, 0.16f);
    private static readonly Color PaintColor = new(0.97f, 0.95f, 0.9f);
    private const float Cell = 0.7f;
    private const float Border = 0.5f;

    /// <summary>Paints the marking on the site's trigger object, whose volume of <paramref name="size"/> stands on the ground.</summary>
    public static void Paint(GameObject site, Vector3 size, char name)
    {
        var letter = name == 'B' ? LetterB : LetterA;
        var ground = -size.Y * 0.5f;
        var renderer = site.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        renderer.Add(PrimitiveShape.Cube, new Vector3(0f, ground + 0.02f, 0f), new Vector3(size.X, 0.04f, size.Z), Pad, surface: Surface.Concrete);
        var halfX = size.X * 0.5f - Border * 0.5f;
        var halfZ = size.Z * 0.5f - Border * 0.5f;
        var y = ground + 0.05f;
        renderer.Add(PrimitiveShape.Cube, new Vector3(0f, y, halfZ), new Vector3(size.X, 0.04f, Border), Color.White, surface: Surface.Hazard);
        renderer.Add(PrimitiveShape.Cube, new Vector3(0f, y, -halfZ), new Vector3(size.X, 0.04f, Border), Color.White, surface: Surface.Hazard);
        renderer.Add(PrimitiveShape.Cube, new Vector3(halfX, y, 0f), new Vector3(Border, 0.04f, size.Z - 2f * Border), Color.White, surface: Surface.Hazard);
        renderer.Add(PrimitiveShape.Cube, new Vector3(-halfX, y, 0f), new Vector3(Border, 0.04f, size.Z - 2f * Border), Color.White, surface: Surface.Hazard);

        var rows = letter.Length;
        for (var row = 0; row < rows; row++)
        {
            var columns = letter[row].Length;
            for (var column = 0; column < columns; column++)
            {
                if (letter[row][column] != '#') continue;
                var x = (column - (columns - 1) * 0.5f) * Cell;
                var z = ((rows - 1) * 0.5f - row) * Cell;
                renderer.Add(PrimitiveShape.Cube, new Vector3(x, y, z), new Vector3(Cell, 0.045f, Cell), PaintColor);
            }
        }

        var sign = site.CreateChild("SiteSign");
        var label = sign.AddComponent<WorldLabel>();
        label.Text = "SITE " + name;
        label.Color = new Color(1f, 0.45f, 0.3f);
        label.Height = 0.9f;
        label.Offset = new Vector3(0f, ground + 4.2f, 0f);
        label.MaxDistance = 120f;
    }
}
