using System.Numerics;

namespace Zest.Desktop.Demo;

using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;

/// <summary>Boxes that fall from above onto the ground behind the red box and settle into a heap.</summary>
public static class FallingPile
{
    public const string NamePrefix = "Falling Box";

    public static readonly Color BoxColor = new(0.3f, 0.55f, 0.85f);

    /// <summary>Where the pile lands: to the right of the view's centre, behind the red box.</summary>
    public static readonly Vector3 Centre = new(4.5f, 0f, 4.5f);

    public static void Build(Scene scene)
    {
        var index = 0;
        for (var layer = 0; layer < 4; layer++)
        for (var row = 0; row < 3; row++)
        for (var column = 0; column < 3; column++)
        {
            var o = scene.CreateObject($"{NamePrefix} {index}");
            // Staggered a little so the boxes tumble instead of stacking into a tower.
            var stagger = (layer % 2 == 0 ? 0.15f : -0.15f);
            o.Transform.Position = Centre + new Vector3((column - 1) * 0.9f + stagger, 1.5f + layer * 0.9f, (row - 1) * 0.9f - stagger);
            o.Transform.Rotation = Rotations.Euler(index * 7f % 30f, index * 23f % 90f, index * 11f % 25f);
            o.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.7f), BoxColor);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.7f);
            o.AddComponent<Rigidbody>().Mass = 2f;
            index++;
        }
    }
}
