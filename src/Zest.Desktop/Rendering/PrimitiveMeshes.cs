using System.Numerics;
using Raylib_cs;

namespace Zest.Desktop.Rendering;

using Zest.Engine.Rendering;

/// <summary>
/// One unit mesh per primitive shape, each filling a 1×1×1 box about its origin, so a part's size is its scale:
/// cube edges, sphere diameters, cylinder diameter and height, plane width and depth (y is ignored).
/// A capsule is a cylinder with a sphere at each end, placed so its whole height is the part's height.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    // Raylib's cylinder stands on its base; this puts its middle at the origin.
    private static readonly Matrix4x4 CylinderCentre = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    private readonly Mesh _cube;
    private readonly Mesh _sphere;
    private readonly Mesh _cylinder;
    private readonly Mesh _plane;

    public PrimitiveMeshes()
    {
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        _sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
    }

    /// <summary>
    /// Draws one part. <paramref name="placeInWorld"/> is the part's pose and size in the engine's frame
    /// (row vectors, as System.Numerics builds them).
    /// </summary>
    public void Draw(PrimitiveShape shape, Vector3 size, Matrix4x4 placeInWorld, Material material)
    {
        switch (shape)
        {
            case PrimitiveShape.Cube:
                Raylib.DrawMesh(_cube, material, RaylibFrame.Matrix(Matrix4x4.CreateScale(size) * placeInWorld));
                break;
            case PrimitiveShape.Sphere:
                Raylib.DrawMesh(_sphere, material, RaylibFrame.Matrix(Matrix4x4.CreateScale(size) * placeInWorld));
                break;
            case PrimitiveShape.Cylinder:
                Raylib.DrawMesh(_cylinder, material, RaylibFrame.Matrix(CylinderCentre * Matrix4x4.CreateScale(size) * placeInWorld));
                break;
            case PrimitiveShape.Plane:
                Raylib.DrawMesh(_plane, material, RaylibFrame.Matrix(Matrix4x4.CreateScale(size.X, 1f, size.Z) * placeInWorld));
                break;
            case PrimitiveShape.Capsule:
                DrawCapsule(size, placeInWorld, material);
                break;
        }
    }

    private void DrawCapsule(Vector3 size, Matrix4x4 placeInWorld, Material material)
    {
        var diameter = (size.X + size.Z) * 0.5f;
        var straight = MathF.Max(0f, size.Y - diameter);
        var ends = Matrix4x4.CreateScale(size.X, diameter, size.Z);
        Raylib.DrawMesh(_cylinder, material, RaylibFrame.Matrix(CylinderCentre * Matrix4x4.CreateScale(size.X, straight, size.Z) * placeInWorld));
        Raylib.DrawMesh(_sphere, material, RaylibFrame.Matrix(ends * Matrix4x4.CreateTranslation(0f, straight * 0.5f, 0f) * placeInWorld));
        Raylib.DrawMesh(_sphere, material, RaylibFrame.Matrix(ends * Matrix4x4.CreateTranslation(0f, -straight * 0.5f, 0f) * placeInWorld));
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_plane);
    }
}
