using System.Numerics;

namespace Zest.Engine.Rendering;

/// <summary>One unit mesh to draw: its world matrix (engine frame, row vectors, the part's size included) and its look.</summary>
public struct DrawItem
{
    public Matrix4x4 World;
    public Color Color;
    public PrimitiveShape Mesh;
    public Surface Surface;
    public bool CastShadows;
    public int Layer;
    /// <summary>Centre and radius of a sphere round the mesh, world units.</summary>
    public Vector3 Centre;
    public float Radius;
}

/// <summary>
/// What one frame draws, worked out without a window: the enabled cameras of display 0 in order of depth, every
/// enabled renderer's parts as unit meshes with their world matrices (a capsule becomes a cylinder and two
/// spheres), and for each camera the opaque meshes it sees in runs that look alike, nearest run first, then the
/// see-through ones from far to near. Its lists grow to the scene's size and are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    // Raylib-style unit cylinders stand on their base; the drawn mesh puts its middle at the origin.
    private static readonly Matrix4x4 CylinderCentre = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    private readonly List<Camera> _cameras = new();
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;
    private long[] _opaqueKeys = new long[256];
    private long[] _seeThroughKeys = new long[64];
    private int[] _opaque = new int[256];
    private long[] _runKeys = new long[64];
    private int[] _seeThrough = new int[64];
    private int _opaqueCount;
    private int _seeThroughCount;

    /// <summary>Cameras to draw, lowest depth first; cameras of equal depth in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Every mesh of the frame, whichever camera sees it.</summary>
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _itemCount);

    /// <summary>
    /// Indices into <see cref="Items"/> of the opaque meshes the last <see cref="View"/> sees: meshes that look
    /// alike (texture, shape, colour) one after another, and these runs nearest first.
    /// </summary>
    public ReadOnlySpan<int> Opaque => _opaque.AsSpan(0, _opaqueCount);

    /// <summary>Indices of the see-through meshes the last <see cref="View"/> sees, farthest first.</summary>
    public ReadOnlySpan<int> SeeThrough => _seeThrough.AsSpan(0, _seeThroughCount);

    public ref readonly DrawItem this[int index] => ref _items[index];

    /// <summary>Collects the cameras and the meshes of every enabled renderer.</summary>
    public void Build(Engine engine)
    {
        CollectCameras(engine.Render.Drawables.Cameras);
        _itemCount = 0;
        var renderers = engine.Render.Drawables.Renderers;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer.IsActiveAndEnabled) continue;
            var parts = renderer.Parts;
            if (parts.Count == 0) continue;
            var world = WorldMatrix(renderer.Transform);
            var layer = renderer.GameObject.Layer & 31;
            for (var i = 0; i < parts.Count; i++)
            {
                var part = parts[i];
                if (part.Color.A <= 0f) continue;
                var place = Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Offset) * world;
                AddPart(part, place, layer, renderer.CastShadows);
            }
        }
    }

    /// <summary>
    /// Picks the meshes <paramref name="camera"/> sees within <paramref name="drawDistance"/> (its culling mask,
    /// its view and the distance), opaque ones in runs that look alike, nearest run first, see-through ones far to near.
    /// </summary>
    public void View(Camera camera, float drawDistance)
    {
        _opaqueCount = 0;
        _seeThroughCount = 0;
        var mask = camera.CullingMask;
        var frustum = ViewVolume.Of(camera, drawDistance);
        for (var i = 0; i < _itemCount; i++)
        {
            ref readonly var item = ref _items[i];
            if ((mask & (1 << item.Layer)) == 0) continue;
            if (!frustum.Sees(item.Centre, item.Radius)) continue;
            if (item.Color.A < 1f)
            {
                var distance = Vector3.Distance(frustum.Eye, item.Centre);
                Grow(ref _seeThroughKeys, _seeThroughCount + 1);
                // Far first: larger distances give smaller keys. Non-negative floats order as their bits do.
                _seeThroughKeys[_seeThroughCount++] = ((long)(int.MaxValue - BitConverter.SingleToInt32Bits(distance)) << 32) | (uint)i;
            }
            else
            {
                Grow(ref _opaqueKeys, _opaqueCount + 1);
                // Texture, then shape, then colour: runs of one mesh in one look can be drawn as one batch.
                _opaqueKeys[_opaqueCount++] = ((long)item.Surface << 56) | ((long)item.Mesh << 52) | ((long)ColorKey(item.Color) << 32) | (uint)i;
            }
        }
        Array.Sort(_opaqueKeys, 0, _opaqueCount);
        Array.Sort(_seeThroughKeys, 0, _seeThroughCount);
        OrderRunsNearFirst(frustum.Eye);
        Grow(ref _seeThrough, _seeThroughCount);
        for (var i = 0; i < _seeThroughCount; i++) _seeThrough[i] = (int)(_seeThroughKeys[i] & 0xffffffff);
    }

    /// <summary>
    /// Puts the runs of alike opaque meshes (sorted together by look) in order of how near their nearest mesh
    /// comes to the eye, so near things are drawn first and the depth test spares the pixels they cover (the
    /// ground under the plaza, the wall behind a crate) the shading.
    /// </summary>
    private void OrderRunsNearFirst(Vector3 eye)
    {
        Grow(ref _opaque, _opaqueCount);
        var runs = 0;
        for (var start = 0; start < _opaqueCount;)
        {
            var look = _opaqueKeys[start] >> 32;
            var nearest = float.MaxValue;
            var end = start;
            for (; end < _opaqueCount && _opaqueKeys[end] >> 32 == look; end++)
                nearest = MathF.Min(nearest, NearestDistance(_items[(int)(_opaqueKeys[end] & 0xffffffff)], eye));
            Grow(ref _runKeys, runs + 1);
            _runKeys[runs++] = ((long)BitConverter.SingleToInt32Bits(MathF.Max(0f, nearest)) << 32) | (uint)start;
            start = end;
        }
        Array.Sort(_runKeys, 0, runs);
        var at = 0;
        for (var r = 0; r < runs; r++)
        {
            var start = (int)(_runKeys[r] & 0xffffffff);
            var look = _opaqueKeys[start] >> 32;
            for (var i = start; i < _opaqueCount && _opaqueKeys[i] >> 32 == look; i++) _opaque[at++] = (int)(_opaqueKeys[i] & 0xffffffff);
        }
    }

    /// <summary>How far the eye is from the nearest point of the mesh's box (0 inside it).</summary>
    private static float NearestDistance(in DrawItem item, Vector3 eye)
    {
        if (!Matrix4x4.Invert(item.World, out var toMesh)) return MathF.Max(0f, Vector3.Distance(eye, item.Centre) - item.Radius);
        var local = Vector3.Transform(eye, toMesh);
        // The unit meshes fill a box of edge 1 about the origin, the cylinder standing on it.
        var low = item.Mesh == PrimitiveShape.Cylinder ? new Vector3(-0.5f, 0f, -0.5f) : new Vector3(-0.5f);
        var nearest = Vector3.Clamp(local, low, low + Vector3.One);
        return Vector3.Distance(eye, Vector3.Transform(nearest, item.World));
    }

    /// <summary>16 bits of a colour, equal for equal colours (5-6-5 bits of red, green and blue).</summary>
    private static int ColorKey(Color c)
    {
        static int Bits(float v, int bits) => (int)(Math.Clamp(v, 0f, 1f) * ((1 << bits) - 1) + 0.5f);
        return (Bits(c.R, 5) << 11) | (Bits(c.G, 6) << 5) | Bits(c.B, 5);
    }

    /// <summary>
    /// Whether a part darkens the sun's shadows in the picture of a camera with <paramref name="cullingMask"/>:
    /// an opaque caster on a layer that camera draws. A part the camera leaves out (the first-person player's
    /// own body) casts nothing either, so lying down does not put the body's shadow under the eye.
    /// </summary>
    public static bool CastsShadowFor(in DrawItem item, int cullingMask) =>
        item.CastShadows && item.Color.A >= 1f && (cullingMask & (1 << item.Layer)) != 0;

    /// <summary>The engine world matrix of a transform: scale, rotation, translation up the parent chain.</summary>
    public static Matrix4x4 WorldMatrix(Transform transform)
    {
        var world = Matrix4x4.CreateScale(transform.LocalScale)
            * Matrix4x4.CreateFromQuaternion(transform.LocalRotation)
            * Matrix4x4.CreateTranslation(transform.LocalPosition);
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            world *= Matrix4x4.CreateScale(t.LocalScale)
                * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        return world;
    }

    private void CollectCameras(IReadOnlyList<Camera> cameras)
    {
        _cameras.Clear();
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (!camera.IsActiveAndEnabled || camera.TargetDisplay != 0) continue;
            // Insertion keeps cameras of equal depth in their order.
            var at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > camera.Depth) at--;
            _cameras.Insert(at, camera);
        }
    }

    private void AddPart(MeshPart part, Matrix4x4 place, int layer, bool castShadows)
    {
        var size = part.Size;
        switch (part.Shape)
        {
            case PrimitiveShape.Cylinder:
                Add(PrimitiveShape.Cylinder, CylinderCentre * Matrix4x4.CreateScale(size) * place, part, layer, castShadows);
                break;
            case PrimitiveShape.Plane:
                Add(PrimitiveShape.Plane, Matrix4x4.CreateScale(size.X, 1f, size.Z) * place, part, layer, castShadows);
                break;
            case PrimitiveShape.Capsule:
                // A cylinder with a sphere at each end, its whole height the part's height.
                var diameter = (size.X + size.Z) * 0.5f;
                var straight = MathF.Max(0f, size.Y - diameter);
                var ends = Matrix4x4.CreateScale(size.X, diameter, size.Z);
                Add(PrimitiveShape.Cylinder, CylinderCentre * Matrix4x4.CreateScale(size.X, straight, size.Z) * place, part, layer, castShadows);
                Add(PrimitiveShape.Sphere, ends * Matrix4x4.CreateTranslation(0f, straight * 0.5f, 0f) * place, part, layer, castShadows);
                Add(PrimitiveShape.Sphere, ends * Matrix4x4.CreateTranslation(0f, -straight * 0.5f, 0f) * place, part, layer, castShadows);
                break;
            default:
                Add(part.Shape, Matrix4x4.CreateScale(size) * place, part, layer, castShadows);
                break;
        }
    }

    private void Add(PrimitiveShape mesh, Matrix4x4 world, MeshPart part, int layer, bool castShadows)
    {
        Grow(ref _items, _itemCount + 1);
        ref var item = ref _items[_itemCount++];
        item.World = world;
        item.Color = part.Color;
        item.Mesh = mesh;
        item.Surface = part.Surface;
        item.CastShadows = castShadows;
        item.Layer = layer;
        // The unit meshes fit in a box of edge 1 about the origin (the cylinder after its centring); half its
        // diagonal, stretched by the longest axis of the matrix, bounds the mesh.
        var stretch = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        item.Centre = Vector3.Transform(mesh == PrimitiveShape.Cylinder ? new Vector3(0f, 0.5f, 0f) : Vector3.Zero, world);
        item.Radius = stretch * 0.8661f;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
