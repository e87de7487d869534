using System.Numerics;
using Zest.Engine;

namespace Zest.Desktop.Rendering;

/// <summary>
/// The triangles of the unit bevelled cube (edge 1 about the origin, every edge cut at 45° by
/// <see cref="Cut"/>): six square faces, twelve slanted strips along the edges and eight corner triangles, each
/// with its own flat normal so the strips show as lit edges. Wound counter-clockwise seen from outside.
/// </summary>
internal static class BevelMesh
{
    /// <summary>How much of each side the bevel takes off, from both ends.</summary>
    public const float Cut = 0.14f;

    public static (Vector3[] Positions, Vector3[] Normals) Build()
    {
        var positions = new List<Vector3>(132);
        var normals = new List<Vector3>(132);
        const float h = 0.5f - Cut;
        const float o = 0.5f;
        // Square faces: axis a at ±0.5, the other two at ±h.
        for (var a = 0; a < 3; a++)
        {
            foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var n = Axis(a) * s;
                var (u, v) = (Axis((a + 1) % 3), Axis((a + 2) % 3));
                Quad(positions, normals, n, n * o + (u + v) * h, n * o + (u - v) * h, n * o + (-u - v) * h, n * o + (-u + v) * h);
            }
        }
        // Edge strips: between the faces of axes a and b, running along the third axis c.
        for (var a = 0; a < 3; a++)
        {
            var b = (a + 1) % 3;
            var c = Axis((a + 2) % 3);
            foreach (var sa in (ReadOnlySpan<float>)[-1f, 1f])
            {
                foreach (var sb in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var ea = Axis(a) * sa;
                    var eb = Axis(b) * sb;
                    var n = Vector3.Normalize(ea + eb);
                    Quad(positions, normals, n, ea * o + eb * h + c * h, ea * o + eb * h - c * h, ea * h + eb * o - c * h, ea * h + eb * o + c * h);
                }
            }
        }
        // Corner triangles.
        foreach (var x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            foreach (var y in (ReadOnlySpan<float>)[-1f, 1f])
            {
                foreach (var z in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var n = Vector3.Normalize(new Vector3(x, y, z));
                    Triangle(positions, normals, n, new Vector3(x * o, y * h, z * h), new Vector3(x * h, y * o, z * h), new Vector3(x * h, y * h, z * o));
                }
            }
        }
        return (positions.ToArray(), normals.ToArray());
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Rotations.Up, _ => Vector3.UnitZ };

    private static void Quad(List<Vector3> positions, List<Vector3> normals, Vector3 n, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(positions, normals, n, a, b, c);
        Triangle(positions, normals, n, a, c, d);
    }

    /// <summary>Adds one triangle, turned so it faces along <paramref name="n"/>.</summary>
    private static void Triangle(List<Vector3> positions, List<Vector3> normals, Vector3 n, Vector3 a, Vector3 b, Vector3 c)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f) (b, c) = (c, b);
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
    }
}
