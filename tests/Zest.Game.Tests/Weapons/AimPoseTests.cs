using System.Numerics;
using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.Content;
using Zest.Game.Control;
using Zest.Game.Tests.Fixtures;
using Zest.Game.Weapons;

namespace Zest.Game.Tests.Weapons;

/// <summary>
/// Where the first-person gun lands on the screen: every part's box is projected through the gun camera, and the
/// middle of the screen, where the shot goes, must stay clear while aiming, with the sights just around it.
/// </summary>
public sealed class AimPoseTests : IDisposable
{
    // About six pixels either way on a 720-high window.
    private const float ClearHalf = 0.0167f;

    private readonly MatchPeers _match = new();
    private readonly MatchPeer _host;
    private readonly AutomaticGunScriptVrel _gun;

    public AimPoseTests()
    {
        _host = _match.AddHost();
        _match.Run(0.5f);
        _gun = _host.LocalPlayer.GetComponentInChildren<AutomaticGunScriptVrel>()!;
        _host.LocalPlayer.canv!.openGunui();
        _match.Step(2);
    }

    public void Dispose() => _match.Dispose();

    [Theory]
    [InlineData(16f / 9f)]
    [InlineData(2560f / 1080f)]
    [InlineData(4f / 3f)]
    public void Aimed_the_screen_centre_shows_the_world_with_the_sights_just_below_and_around_it(float aspect)
    {
        _gun.pressingAim = true;
        _match.Run(1.5f);
        Assert.True(_gun.isAiming);
        Assert.InRange(_gun.gunCamera!.FieldOfView, _gun.aimFov - 0.5f, _gun.aimFov + 0.5f);

        var boxes = ScreenBoxes(aspect).ToList();
        var covering = boxes.Where(b => b.Box.MinX < ClearHalf && b.Box.MaxX > -ClearHalf && b.Box.MinY < ClearHalf && b.Box.MaxY > -ClearHalf).ToList();
        Assert.True(covering.Count == 0, "parts over the screen centre: " + string.Join(", ", covering.Select(c => c.Name)));
        // The front post's tip stands just under the middle, the rear ring round it.
        var tip = boxes.Single(b => b.Part.Surface == Surface.Glow).Box;
        Assert.InRange(tip.MaxY, -0.06f, -ClearHalf);
        Assert.True(tip.MinX < 0f && tip.MaxX > 0f, $"the post's tip is off the middle: {tip}");
        Assert.Contains(boxes, b => b.Box.MinY > ClearHalf && b.Box.MinX < 0f && b.Box.MaxX > 0f);
        // The world is magnified with the sights.
        var view = _host.LocalPlayer.GetComponentInChildren<FirstPersonController>()!.cameraTransform!.GameObject.GetComponent<Camera>()!;
        Assert.True(view.FieldOfView < 50f, $"the view stays at {view.FieldOfView}°");
    }

    [Fact]
    public void Not_aimed_the_gun_rests_low_and_right_and_the_view_is_wide()
    {
        _match.Run(1f);
        var boxes = ScreenBoxes(16f / 9f).ToList();
        Assert.DoesNotContain(boxes, b => b.Box.MinX < ClearHalf && b.Box.MaxX > -ClearHalf && b.Box.MinY < ClearHalf && b.Box.MaxY > -ClearHalf);
        // The rear sight lies folded: standing a hand's width from the eye it would be a big square in the corner.
        Assert.DoesNotContain(ScreenBoxes(2560f / 1080f), b => b.Name.StartsWith("RearSight", StringComparison.Ordinal) && b.Box.MaxX > -1f && b.Box.MinX < 1f);
        Assert.All(boxes.Where(b => b.Part.Surface == Surface.Glow), b => Assert.True(b.Box.MaxY < 0f && b.Box.MinX > 0f));
        var view = _host.LocalPlayer.GetComponentInChildren<FirstPersonController>()!.cameraTransform!.GameObject.GetComponent<Camera>()!;
        Assert.Equal(70f, view.FieldOfView, 0.5f);
    }

    private readonly record struct Rect(float MinX, float MaxX, float MinY, float MaxY);

    /// <summary>Each part's box, projected into normalised screen coordinates (-1 to 1, y up) of the gun camera.</summary>
    private IEnumerable<(string Name, MeshPart Part, Rect Box)> ScreenBoxes(float aspect)
    {
        var camera = _gun.gunCamera!;
        var eye = camera.Transform.Position;
        var toView = Quaternion.Inverse(camera.Transform.Rotation);
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var model = _gun.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Layer == PlayerArms.GunLayer && r.IsActiveAndEnabled).ToList();
        Assert.NotEmpty(model);
        foreach (var renderer in model)
        {
            var world = DrawList.WorldMatrix(renderer.Transform);
            for (var i = 0; i < renderer.Parts.Count; i++)
            {
                var part = renderer.Parts[i];
                var place = Matrix4x4.CreateScale(part.Size) * Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Offset) * world;
                var corners = Corners().Select(c => Vector3.Transform(Vector3.Transform(c, place) - eye, toView)).ToArray();
                // What lies in front of the near plane is drawn: the corners there, and where the box's edges cross it.
                var seen = corners.Where(v => v.Z >= camera.NearClip).ToList();
                for (var a = 0; a < 8; a++)
                for (var b = a + 1; b < 8; b++)
                {
                    if (BitCount(a ^ b) != 1 || (corners[a].Z >= camera.NearClip) == (corners[b].Z >= camera.NearClip)) continue;
                    var t = (camera.NearClip - corners[a].Z) / (corners[b].Z - corners[a].Z);
                    seen.Add(Vector3.Lerp(corners[a], corners[b], t));
                }
                if (seen.Count == 0) continue;
                var (minX, maxX, minY, maxY) = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
                foreach (var v in seen)
                {
                    var x = v.X / (v.Z * tan * aspect);
                    var y = v.Y / (v.Z * tan);
                    (minX, maxX, minY, maxY) = (MathF.Min(minX, x), MathF.Max(maxX, x), MathF.Min(minY, y), MathF.Max(maxY, y));
                }
                yield return ($"{renderer.GameObject.Name}[{i}] {part.Shape} at {part.Offset}", part, new Rect(minX, maxX, minY, maxY));
            }
        }
    }

    private static int BitCount(int v) => System.Numerics.BitOperations.PopCount((uint)v);

    /// <summary>The unit box's corners, corner i at (bit 2, bit 1, bit 0) of i.</summary>
    private static IEnumerable<Vector3> Corners()
    {
        foreach (var x in new[] { -0.5f, 0.5f })
        foreach (var y in new[] { -0.5f, 0.5f })
        foreach (var z in new[] { -0.5f, 0.5f })
            yield return new Vector3(x, y, z);
    }
}
