/*
 * Checks how a scene's renderers become the ordered list that gets drawn. Build gathers the
 * cameras and the drawable items of the whole engine; View then picks and sorts the items for one
 * camera, so it has to follow Build. Its results, Opaque and SeeThrough, are indices into the list
 * rather than items, which is why the tests look them up through the list. The helpers create
 * cameras and unit cubes in a TestEngine that the fixture owns and disposes.
 */
using System.Numerics;

namespace Zest.Engine.Tests.Rendering;

using Zest.Engine.Rendering;

public class DrawListTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no objects carry over from one
    /// test to the next.
    /// </summary>
    private readonly TestEngine _test = new();
    private readonly DrawList _list = new();

    public void Dispose() => _test.Dispose();

    private Engine Engine => _test.Engine;

    private Camera MakeCamera(string name, float depth, Vector3 position)
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = position;
        var camera = o.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    private MeshRenderer Box(string name, Vector3 position, Color color, int layer = 0)
    {
        var o = Engine.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        // The cube sits at the object's origin with size 1, so an item's centre equals the
        // position passed in. Tests use that centre to tell which box they are looking at.
        return o.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cube, Vector3.Zero, Vector3.One, color);
    }

    [Fact]
    public void Cameras_come_lowest_depth_first_and_equal_depths_keep_their_order()
    {
        var top = MakeCamera("Top", 5f, Vector3.Zero);
        var first = MakeCamera("First", 0f, Vector3.Zero);
        var second = MakeCamera("Second", 0f, Vector3.Zero);
        // The two cameras that must be left out have the lowest depths, so either of them would
        // come first if it slipped in.
        MakeCamera("Other display", -3f, Vector3.Zero).TargetDisplay = 1;
        MakeCamera("Off", -4f, Vector3.Zero).Enabled = false;

        _list.Build(Engine);

        Assert.Equal([first, second, top], _list.Cameras);
    }

    [Fact]
    public void A_camera_sees_what_is_in_front_within_its_mask_and_distance()
    {
        var camera = MakeCamera("Eye", 0f, Vector3.Zero);
        // The mask has all bits set except bit 3, which hides only the box on that layer.
        camera.CullingMask = ~(1 << 3);
        Box("Ahead", new Vector3(0f, 0f, 10f), Color.Red);
        Box("Behind", new Vector3(0f, 0f, -10f), Color.Red);
        // 60 to the side at 10 ahead is about 80 degrees off the view axis, outside the picture
        // though within reach of the layer mask.
        Box("Far off to the side", new Vector3(60f, 0f, 10f), Color.Red);
        Box("Hidden layer", new Vector3(0f, 0f, 12f), Color.Red, layer: 3);
        Box("Beyond the draw distance", new Vector3(0f, 0f, 90f), Color.Red);
        Box("Disabled", new Vector3(0f, 0f, 8f), Color.Red).Enabled = false;

        _list.Build(Engine);
        _list.View(camera, drawDistance: 50f);

        var seen = Seen(_list.Opaque);
        // Each of the other boxes is ruled out for its own reason: behind, outside the view,
        // masked, 90 away with a limit of 50, or disabled.
        Assert.Equal([new Vector3(0f, 0f, 10f)], seen);
    }

    [Fact]
    public void See_through_parts_come_far_to_near_and_opaque_ones_nearest_first()
    {
        var camera = MakeCamera("Eye", 0f, new Vector3(0f, 1.7f, -6f));
        var glass = new Color(1f, 1f, 1f, 0.5f);
        Box("Glass near", new Vector3(0f, 0f, 3f), glass);
        Box("Glass far", new Vector3(0f, 0f, 9f), glass);
        Box("Glass middle", new Vector3(0f, 0f, 6f), glass);
        // The ground's middle is farther than the crate, but its top passes under the eye: it comes first, so a
        // wall far off is drawn after both and the depth test spares what they cover.
        var ground = Engine.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cube, Vector3.Zero, new Vector3(80f, 1f, 80f), Color.Green, surface: Surface.Grass);
        Box("Crate", new Vector3(0f, 0.5f, 2f), Color.Red).SetSurface(Surface.Planks);
        Box("Far wall", new Vector3(0f, 1f, 30f), Color.White).SetSurface(Surface.Brick);
        // A fully transparent part belongs in neither list; it would show up below as a fourth
        // entry in one of them.
        Box("Invisible", new Vector3(0f, -1f, 5f), Color.Clear);

        _list.Build(Engine);
        _list.View(camera, 100f);

        Assert.Equal([9f, 6f, 3f], Seen(_list.SeeThrough).Select(p => p.Z));
        var surfaces = new List<Surface>();
        foreach (var i in _list.Opaque) surfaces.Add(_list[i].Surface);
        Assert.Equal([Surface.Grass, Surface.Planks, Surface.Brick], surfaces);
    }

    [Fact]
    public void Alike_meshes_come_one_after_another_so_they_can_go_out_as_one_batch()
    {
        // The colours alternate in order of creation, which would mean four changes. Sorting by
        // distance alone would still give two: Red 2 in the middle, then both blues, then the
        // outer reds. Only grouping brings it down to one.
        var camera = MakeCamera("Eye", 0f, Vector3.Zero);
        var blue = new Color(0.1f, 0.2f, 0.9f);
        Box("Red 1", new Vector3(-2f, 0f, 5f), Color.Red);
        Box("Blue 1", new Vector3(-1f, 0f, 5f), blue);
        Box("Red 2", new Vector3(0f, 0f, 5f), Color.Red);
        Box("Blue 2", new Vector3(1f, 0f, 5f), blue);
        Box("Red 3", new Vector3(2f, 0f, 5f), Color.Red);

        _list.Build(Engine);
        _list.View(camera, 100f);

        var colors = new List<Color>();
        foreach (var i in _list.Opaque) colors.Add(_list[i].Color);
        // Pairing the list with itself shifted by one gives the four neighbouring pairs; those
        // that differ are the places where a batch would break.
        var changes = colors.Zip(colors.Skip(1)).Count(pair => pair.First != pair.Second);
        Assert.Equal(5, colors.Count);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void What_is_drawn_follows_objects_switched_off_on_and_destroyed()
    {
        var box = Box("Box", new Vector3(0f, 0f, 5f), Color.Red);
        var other = Box("Other", new Vector3(1f, 0f, 5f), Color.Red);

        // Switching an object off takes its renderer out at once, without a step. The destroyed
        // object further down is checked only after the engine has stepped.
        box.GameObject.SetActive(false);
        _list.Build(Engine);
        Assert.Equal(1, _list.Items.Length);
        Assert.DoesNotContain(box, Engine.Render.Drawables.Renderers);

        box.GameObject.SetActive(true);
        Engine.Destroy(other.GameObject);
        _test.Step();
        _list.Build(Engine);
        Assert.Equal([box], Engine.Render.Drawables.Renderers);
        Assert.Equal(1, _list.Items.Length);
    }

    [Fact]
    public void A_capsule_is_a_cylinder_and_two_spheres_of_its_whole_height()
    {
        MakeCamera("Eye", 0f, new Vector3(0f, 0f, -5f));
        var o = Engine.CreateObject("Pill");
        o.Transform.Position = new Vector3(0f, 2f, 0f);
        o.AddComponent<MeshRenderer>().Add(PrimitiveShape.Capsule, Vector3.Zero, new Vector3(1f, 3f, 1f), Color.White);

        _list.Build(Engine);

        var items = _list.Items.ToArray();
        // The order matters to the checks below: the cylinder first, then the upper sphere, then
        // the lower one.
        Assert.Equal([PrimitiveShape.Cylinder, PrimitiveShape.Sphere, PrimitiveShape.Sphere], items.Select(i => i.Mesh));
        // The straight part is 2 high; the end spheres sit at its ends, so the whole spans y 0.5 to 3.5.
        Assert.Equal(2f, items[0].Centre.Y, 4);
        Assert.Equal(3f, items[1].Centre.Y, 4);
        Assert.Equal(1f, items[2].Centre.Y, 4);
    }

    [Fact]
    public void A_child_part_is_placed_through_its_parents_pose_and_scale()
    {
        var parent = Engine.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var child = parent.CreateChild("Child");
        // The parent's quarter turn points the child's z along world x and its scale doubles the
        // offset, so the child ends up at (12, 0, 0).
        child.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        child.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cube, Vector3.Zero, Vector3.One, Color.White);

        _list.Build(Engine);

        var item = _list.Items[0];
        Assert.Equal(child.Transform.Position.X, item.Centre.X, 4);
        Assert.Equal(child.Transform.Position.Z, item.Centre.Z, 4);
        // The first row of the world matrix is the cube's x axis; its length is the size along it,
        // 1 doubled by the parent's scale.
        Assert.Equal(2f, new Vector3(item.World.M11, item.World.M12, item.World.M13).Length(), 4);
    }

    [Fact]
    public void Only_opaque_casters_on_layers_the_camera_draws_cast_shadows_in_its_picture()
    {
        const int ownBody = 8;
        var eye = MakeCamera("Eye", 0f, Vector3.Zero);
        eye.CullingMask = ~(1 << ownBody);
        Box("Wall", new Vector3(1f, 0f, 0f), Color.Red);
        Box("Own body", new Vector3(2f, 0f, 0f), Color.Red, layer: ownBody);
        Box("Glass", new Vector3(3f, 0f, 0f), new Color(1f, 1f, 1f, 0.5f));
        Box("No caster", new Vector3(4f, 0f, 0f), Color.Red).CastShadows = false;

        // View is not called: whether an item casts a shadow depends on its layer, opacity and own
        // switch, not on being in the picture. The boxes stand beside the eye, not in front of it.
        _list.Build(Engine);

        // Each box has its own x from 1 to 4, so the returned numbers name the casters. Glass (3)
        // and the box with shadows off (4) must be missing under either mask.
        List<float> Casting(int mask)
        {
            var xs = new List<float>();
            foreach (var item in _list.Items)
            {
                if (DrawList.CastsShadowFor(item, mask)) xs.Add(item.Centre.X);
            }
            return xs;
        }
        Assert.Equal([1f], Casting(eye.CullingMask));
        // A camera that draws every layer (a drone's, another player's view of this body) sees its shadow.
        Assert.Equal([1f, 2f], Casting(-1));
    }

    private List<Vector3> Seen(ReadOnlySpan<int> indices)
    {
        var seen = new List<Vector3>();
        foreach (var i in indices) seen.Add(_list[i].Centre);
        return seen;
    }
}
