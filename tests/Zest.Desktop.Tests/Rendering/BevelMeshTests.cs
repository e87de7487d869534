using System.Numerics;
using Zest.Desktop.Rendering;

namespace Zest.Desktop.Tests.Rendering;

/// <summary>The bevelled cube's triangles make one closed solid, wound outward, inside the unit box with its edges cut.</summary>
public sealed class BevelMeshTests
{
    private static readonly (Vector3[] Positions, Vector3[] Normals) Mesh = BevelMesh.Build();

    [Fact]
    public void Every_edge_is_shared_by_two_triangles_running_it_opposite_ways()
    {
        var edges = new Dictionary<(Vector3, Vector3), int>();
        var p = Mesh.Positions;
        for (var t = 0; t < p.Length; t += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                var key = (p[t + e], p[t + (e + 1) % 3]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        Assert.All(edges, pair =>
        {
            Assert.Equal(1, pair.Value);
            Assert.True(edges.ContainsKey((pair.Key.Item2, pair.Key.Item1)), $"edge {pair.Key} has no neighbour");
        });
    }

    [Fact]
    public void Faces_point_outward_along_their_normals_and_the_solid_has_the_volume_of_the_cut_cube()
    {
        var p = Mesh.Positions;
        var volume = 0f;
        for (var t = 0; t < p.Length; t += 3)
        {
            var winding = Vector3.Cross(p[t + 1] - p[t], p[t + 2] - p[t]);
            Assert.True(Vector3.Dot(winding, Mesh.Normals[t]) > 0f, $"triangle {t / 3} is wound against its normal");
            Assert.True(Vector3.Dot((p[t] + p[t + 1] + p[t + 2]) / 3f, Mesh.Normals[t]) > 0f, $"triangle {t / 3} faces inward");
            volume += Vector3.Dot(p[t], Vector3.Cross(p[t + 1], p[t + 2])) / 6f;
        }
        Assert.All(p, v => Assert.True(MathF.Abs(v.X) <= 0.5f && MathF.Abs(v.Y) <= 0.5f && MathF.Abs(v.Z) <= 0.5f));
        // The unit cube less twelve edge wedges (c²/2 each over the straight length 1 - 2c) and eight corners (each
        // the cube of the cut less a tetrahedron of edge c, 5/6 c³).
        const float c = BevelMesh.Cut;
        var expected = 1f - 12f * (c * c / 2f) * (1f - 2f * c) - 8f * (5f / 6f) * c * c * c;
        Assert.InRange(volume, expected - 1e-4f, expected + 1e-4f);
    }
}
