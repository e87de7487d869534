using System.Numerics;
using Raylib_cs;

namespace Zest.Desktop.Rendering;

using Zest.Engine.Rendering;

/// <summary>
/// One unit mesh per drawn shape: a cube of edge 1, a sphere of diameter 1 about the origin, a cylinder of
/// diameter and height 1 standing on the origin, and a 1×1 plane. The draw list's matrices carry each part's
/// size and put the cylinder's middle where the part is; a capsule arrives as a cylinder and two spheres. The
/// bevelled cube is built here from <see cref="BevelMesh"/>.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private readonly Mesh _cube;
    private readonly Mesh _sphere;
    private readonly Mesh _cylinder;
    private readonly Mesh _plane;
    private readonly Mesh _bevel;
    // Instanced drawing leaves its per-instance attributes on the mesh's vertex array, so batches have meshes of
    // their own and the single draws never read those attributes.
    private readonly Mesh[] _batched;

    public PrimitiveMeshes()
    {
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        _sphere = Raylib.GenMeshSphere(0.5f, 12, 18);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _bevel = Bevel();
        _batched = [Raylib.GenMeshCube(1f, 1f, 1f), Raylib.GenMeshSphere(0.5f, 12, 18), Raylib.GenMeshCylinder(0.5f, 1f, 24), Raylib.GenMeshPlane(1f, 1f, 1, 1),
            Bevel()];
    }

    private static Mesh Bevel()
    {
        var (positions, normals) = BevelMesh.Build();
        var mesh = new Mesh(positions.Length, positions.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var vertices = mesh.VerticesAs<Vector3>();
        var normalsOut = mesh.NormalsAs<Vector3>();
        positions.CopyTo(vertices);
        normals.CopyTo(normalsOut);
        mesh.TexCoordsAs<Vector2>().Clear();
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Draws one unit mesh with a Raylib model matrix.</summary>
    public void Draw(PrimitiveShape shape, Matrix4x4 raylibMatrix, Material material) =>
        Raylib.DrawMesh(MeshOf(shape), material, raylibMatrix);

    /// <summary>Draws the first <paramref name="count"/> Raylib model matrices of one unit mesh in one call.</summary>
    public void DrawInstanced(PrimitiveShape shape, Material material, Matrix4x4[] raylibMatrices, int count) =>
        Raylib.DrawMeshInstanced(_batched[shape switch
        {
            PrimitiveShape.Sphere or PrimitiveShape.Capsule => 1,
            PrimitiveShape.Cylinder => 2,
            PrimitiveShape.Plane => 3,
            PrimitiveShape.Bevel => 4,
            _ => 0,
        }], material, raylibMatrices, count);

    private Mesh MeshOf(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Sphere or PrimitiveShape.Capsule => _sphere,
        PrimitiveShape.Cylinder => _cylinder,
        PrimitiveShape.Plane => _plane,
        PrimitiveShape.Bevel => _bevel,
        _ => _cube,
    };

    public void Dispose()
    {
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_plane);
        Raylib.UnloadMesh(_bevel);
        foreach (var mesh in _batched) Raylib.UnloadMesh(mesh);
    }
}
