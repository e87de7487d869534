/*
 * Checks the change from the engine's left-handed frame to Raylib's right-handed one, which
 * negates z. The tests share one pattern: transform in the engine and then convert, or convert
 * first and then transform, and require the same result within a small distance. Poses feeds the
 * rotation, matrix and camera tests, so a new pose is tried in all three.
 */
using System.Numerics;

namespace Zest.Desktop.Tests;

using Zest.Desktop.Rendering;
using Zest.Engine;
using EngineCamera = Zest.Engine.Rendering.Camera;

public class RaylibFrameTests
{
    /// <summary>
    /// Euler angles in degrees. The first three rows turn about one axis at most, and the last two
    /// mix axes and signs, where a wrong order or sign in a conversion shows up.
    /// </summary>
    public static TheoryData<float, float, float> Poses => new()
    {
        { 0f, 0f, 0f },
        { 0f, 90f, 0f },
        { 30f, 0f, 0f },
        { -20f, 135f, 10f },
        { 75f, -60f, -40f },
    };

    [Fact]
    public void Points_keep_right_and_up_and_turn_forward_into_minus_z()
    {
        Assert.Equal(new Vector3(1f, 2f, -3f), RaylibFrame.Point(new Vector3(1f, 2f, 3f)));
        Assert.Equal(new Vector3(0f, 0f, -1f), RaylibFrame.Direction(Vector3.UnitZ));
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_converted_rotation_turns_a_converted_vector_the_way_the_engine_turns_it(float x, float y, float z)
    {
        var rotation = Rotations.Euler(x, y, z);
        // Three different sizes and a negative, so a swapped axis or lost sign cannot cancel out.
        var v = new Vector3(0.3f, -1.2f, 2f);

        var inEngine = RaylibFrame.Point(Vector3.Transform(v, rotation));
        var inRaylib = Vector3.Transform(RaylibFrame.Point(v), RaylibFrame.Rotation(rotation));

        AssertClose(inEngine, inRaylib);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_converted_world_matrix_places_mesh_points_where_the_engine_places_them(float x, float y, float z)
    {
        // Row vectors apply the leftmost matrix first: scale, then rotate, then translate. The
        // uneven scale shows up a conversion that only handles rotations.
        var world = Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(x, y, z)) * Matrix4x4.CreateTranslation(4f, -1f, 7f);
        var v = new Vector3(0.5f, 0.25f, -0.5f);

        // Raylib's matrices take column vectors, the transpose of System.Numerics' row vectors.
        var raylib = Matrix4x4.Transpose(RaylibFrame.Matrix(world));
        AssertClose(RaylibFrame.Point(Vector3.Transform(v, world)), Vector3.Transform(RaylibFrame.Point(v), raylib));
        // The scale's determinant is 2 × 1 × 0.5 = 1, and negating z on both sides multiplies it
        // by -1 twice, so it stays positive.
        Assert.True(raylib.GetDeterminant() > 0f, "mirroring twice keeps the triangles' winding");
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_raylib_camera_sees_the_engine_right_on_the_right_of_the_screen(float x, float y, float z)
    {
        using var engine = new Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        var o = engine.CreateObject("Camera");
        o.Transform.Position = new Vector3(3f, 1f, -2f);
        o.Transform.Rotation = Rotations.Euler(x, y, z);
        var camera = o.AddComponent<EngineCamera>();
        camera.FieldOfView = 70f;

        var view = SceneRenderer.ToRaylib(camera);

        // Raylib is right-handed: the screen's right is forward × up.
        var forward = Vector3.Normalize(view.Target - view.Position);
        var screenRight = Vector3.Normalize(Vector3.Cross(forward, view.Up));
        // Comparing right axes catches a mirrored picture, which matching positions and forward
        // axes alone would miss.
        AssertClose(RaylibFrame.Direction(o.Transform.Right), screenRight);
        AssertClose(RaylibFrame.Point(o.Transform.Position), view.Position);
        Assert.Equal(70f, view.FovY);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
