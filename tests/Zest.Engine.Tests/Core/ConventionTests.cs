/*
 * Fixes the geometric conventions that rotations, transforms and cameras must share, by comparing
 * computed vectors with directions worked out by hand. Many tests set a pose on a transform and
 * check its Forward, Up or Right; others rebuild a rotation step by step, or read its angles back,
 * to show that the helpers agree. Edge rules are pinned too: looking at one's own position,
 * non-finite input, a zero quaternion and a parent cycle. The closing test carries the same axes
 * through a camera's viewport and screen rays.
 */
using System.Numerics;
using Zest.Engine.Rendering;

namespace Zest.Engine.Tests.Core;

/// <summary>x right, y up, z forward; positive turns about y go right, positive tilts about x look down; Euler z, x, y.</summary>
public sealed class ConventionTests : IDisposable
{
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    private Transform NewTransform(string name = "t") => _test.Engine.CreateObject(name).Transform;

    /// <summary>
    /// Measures the distance between the two points, so the tolerance covers the vector as a whole.
    /// A NaN in the actual value fails, because a comparison with NaN is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// For the -30 tilt, which looks up, y is sin 30 = 0.5 and z is cos 30 = 0.8660254.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]      // a positive turn about y faces right
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]     // a positive tilt about x looks down
    [InlineData(-30f, 0f, 0f, 0f, 0.5f, 0.8660254f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]      // a roll leaves forward alone
    public void EulerAnglesTurnTheForwardAxisByTheConventions(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = NewTransform();
        t.EulerAngles = new Vector3(x, y, z);
        AssertNear(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void ARollAboutForwardTurnsTheUpAxisToTheLeft()
    {
        var t = NewTransform();
        t.EulerAngles = new Vector3(0, 0, 90);
        // Up moves to -x and right moves to +y, a counterclockwise quarter turn when seen along
        // forward.
        AssertNear(new Vector3(-1, 0, 0), t.Up);
        AssertNear(new Vector3(0, 1, 0), t.Right);
    }

    [Theory]
    [InlineData(30f, 40f, 50f)]
    [InlineData(-80f, 170f, -20f)]
    [InlineData(10f, -135f, 200f)]
    public void EulerAnglesApplyZThenXThenY(float x, float y, float z)
    {
        var euler = Rotations.Euler(x, y, z);
        // Three unequal parts, none of them zero, so that a wrong order or sign of the turns shows
        // in the result.
        var v = new Vector3(0.3f, -0.7f, 1.1f);
        // The turns are made one at a time about fixed world axes, roll first, then tilt, then
        // yaw. Rotations.Euler must give the same in one go.
        var stepwise = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rotations.Deg2Rad));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Rotations.Deg2Rad));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Rotations.Up, y * Rotations.Deg2Rad));
        AssertNear(stepwise, Vector3.Transform(v, euler));
    }

    /// <summary>
    /// The angles may come back as another triple for the same rotation, most plainly at tilts of
    /// 90 and 270, where yaw and roll turn about the same line. The test therefore rebuilds a
    /// rotation from what it read and compares the two rotations, not the numbers.
    /// </summary>
    [Theory]
    [InlineData(30f, 40f, 50f)]
    [InlineData(350f, 10f, 0f)]
    [InlineData(60f, 300f, 120f)]
    [InlineData(90f, 45f, 0f)]     // straight down: yaw is kept, roll folds into it
    [InlineData(270f, 200f, 0f)]   // straight up
    public void EulerAnglesReadBackAsTheSameRotation(float x, float y, float z)
    {
        var rotation = Rotations.Euler(x, y, z);
        var read = Rotations.ToEuler(rotation);
        Assert.True(Rotations.Angle(rotation, Rotations.Euler(read)) < 0.05f, $"read back {read}");
        Assert.All(new[] { read.X, read.Y, read.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    /// <summary>
    /// The first two transforms start with forward on +x and get the same tilt of 90 degrees; only
    /// the axis it turns about differs.
    /// </summary>
    [Fact]
    public void RotatingAboutOwnAxesDiffersFromRotatingAboutTheWorlds()
    {
        var own = NewTransform();
        own.EulerAngles = new Vector3(0, 90, 0);
        own.Rotate(new Vector3(90, 0, 0), Space.Self);
        AssertNear(new Vector3(0, -1, 0), own.Forward);   // tilted down about its own right axis

        var world = NewTransform();
        world.EulerAngles = new Vector3(0, 90, 0);
        world.Rotate(new Vector3(90, 0, 0), Space.World);
        AssertNear(new Vector3(1, 0, 0), world.Forward);  // the world x axis is its forward axis: nothing changes
        AssertNear(new Vector3(0, 0, 1), world.Up);       // its up tilted forward about world x

        var axis = NewTransform();
        axis.Rotate(Rotations.Up, 90f, Space.Self);
        AssertNear(Vector3.UnitX, axis.Forward);
    }

    [Theory]
    [InlineData(5f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -5f, 0f, 1f, 0f)]
    [InlineData(3f, 4f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, -5f, 0f, 0f, 0f, 1f)]     // looking straight down with up leaning toward +z
    [InlineData(0f, 0f, 5f, 1f, 0f, 0f)]      // rolled: up toward +x
    public void LookAtPointsForwardAtTheTargetWithUpLeaningToTheGivenUp(float tx, float ty, float tz, float ux, float uy, float uz)
    {
        var t = NewTransform();
        t.Position = new Vector3(1, 2, 3);
        // The transform stands away from the origin, so a LookAt that took the target point for a
        // direction would fail.
        var target = t.Position + new Vector3(tx, ty, tz);
        var up = new Vector3(ux, uy, uz);
        t.LookAt(target, up);

        AssertNear(Vector3.Normalize(target - t.Position), t.Forward);
        // In the 3, 4, 0 case the given up is not at right angles to the view, so the transform's
        // up can lean toward it but not match it.
        Assert.True(Vector3.Dot(t.Up, up) > 0f, $"up {t.Up} leans away from {up}");
        Assert.True(MathF.Abs(Vector3.Dot(t.Up, t.Forward)) < 1e-4f);
        AssertNear(Vector3.Cross(t.Up, t.Forward), t.Right);   // left-handed: right = up × forward
    }

    [Fact]
    public void LookingAtItsOwnPositionLeavesTheRotationAlone()
    {
        var t = NewTransform();
        t.EulerAngles = new Vector3(0, 30, 0);
        var before = t.Rotation;
        // The direction to the target is a zero vector, which cannot be normalised. The exact
        // comparison below shows that the rotation is not touched at all.
        t.LookAt(t.Position, Rotations.Up);
        Assert.Equal(before, t.Rotation);
    }

    [Fact]
    public void ChildPosesComposeWithTheirParents()
    {
        var parent = NewTransform("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _test.Engine.CreateObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalEulerAngles = new Vector3(90, 0, 0);

        // Local (0, 0, 1) is scaled to 2, turned onto +x by the parent's yaw and moved by 10,
        // which gives (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(new Vector3(0, -1, 0), child.Forward);
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);
        AssertNear(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));

        // This is 4 above the parent. The yaw leaves y alone and the scale of 2 halves it, hence
        // the local (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.LocalPosition);

        // Keeping the world pose moves the scale inherited from the parent into the child's own,
        // so LocalScale becomes 2.
        child.SetParent(null, keepWorldPose: true);
        AssertNear(new Vector3(10, 4, 0), child.Position);
        AssertNear(new Vector3(0, -1, 0), child.Forward);
        AssertNear(new Vector3(2, 2, 2), child.LocalScale);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        var parent = NewTransform("parent");
        var child = _test.Engine.CreateObject("child", parent).Transform;
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        // The refused call must leave the hierarchy as it was.
        Assert.Null(parent.Parent);
    }

    [Fact]
    public void NonFiniteValuesAreIgnored()
    {
        var t = NewTransform();
        t.Position = new Vector3(1, 2, 3);
        // The whole vector is refused, not only its NaN part; otherwise y and z would now be 0.
        t.Position = new Vector3(float.NaN, 0, 0);
        t.Rotation = new Quaternion(float.PositiveInfinity, 0, 0, 1);
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        Assert.Equal(Quaternion.Identity, t.Rotation);
    }

    [Fact]
    public void AZeroRotationReadsAsNoRotation()
    {
        var parent = NewTransform("parent");
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = _test.Engine.CreateObject("child", parent).Transform;
        // The default quaternion is four zeros, not the identity (0, 0, 0, 1). It is taken as no
        // rotation in world terms, so the child faces +z although its parent faces +x.
        child.Rotation = default;
        Assert.True(Rotations.Angle(Quaternion.Identity, child.Rotation) < 0.01f);
        AssertNear(Vector3.UnitZ, child.Forward);
    }

    [Fact]
    public void ACameraRayGoesThroughTheViewportAlongTheConventions()
    {
        var camera = _test.Engine.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.EulerAngles = new Vector3(0, 90, 0);   // looking along +x
        camera.FieldOfView = 90f;
        _test.Engine.Screen.Width = 200;
        _test.Engine.Screen.Height = 100;

        AssertNear(Vector3.UnitX, camera.ViewportPointToRay(new Vector2(0.5f, 0.5f)).Direction);
        Assert.True(camera.ViewportPointToRay(new Vector2(1f, 0.5f)).Direction.Z < -0.5f);   // its right is world -z
        Assert.True(camera.ScreenPointToRay(new Vector2(100, 100)).Direction.Y > 0.5f);       // pixel y grows upward

        // The point lies 5 along the view and 1 toward world -z, the camera's right, so X falls
        // past the middle. Z is the depth along the view, 5, not the distance of about 5.1.
        var seen = camera.WorldToViewportPoint(new Vector3(5, 0, -1));
        Assert.True(seen.X > 0.5f);
        Assert.Equal(5f, seen.Z, 3);
        // Sending the viewport point back out as a ray must give the direction it came from, which
        // ties the two conversions together.
        var back = camera.ViewportPointToRay(new Vector2(seen.X, seen.Y));
        AssertNear(Vector3.Normalize(new Vector3(5, 0, -1)), back.Direction);
    }
}
