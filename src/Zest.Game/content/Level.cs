/*
 * Builds the match arena in code: Build makes one root object and hangs the ground, walls, cover,
 * props and markers under it at fixed coordinates. The private helpers each create a child, place
 * it, then give it a mesh and, where it needs one, a collider. Targets and barrels are handed to
 * ShootingRange once they are assembled. The sun, sky and fog are set on the engine's renderer
 * rather than on the root, and Sun can be called alone to light a scene that has no level.
 */
using System.Numerics;
using Zest.Engine;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;

namespace Zest.Game.Content;

/// <summary>The match level: ground, walls, ramps, crates, bomb sites, targets, barrels, the car's marker and the sun.</summary>
public static class Level
{
    /// <summary>
    /// Half the side of the square arena: 40 gives an 80 by 80 ground. The outer walls are 1 thick
    /// and centred on this line, so their inner faces stand at 39.5.
    /// </summary>
    public const float HalfSize = 40f;

    public static GameObject Build(Scene scene)
    {
        var level = scene.CreateObject("Level");

        // A slab 1 thick centred at -0.5 has its top at y = 0, the height every foot position
        // below is measured from.
        Solid(level, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(HalfSize * 2f, 1f, HalfSize * 2f), Palette.Grass, surface: Surface.Grass);
        // Paint only: it spans y 0 to 0.02 and has no collider, so bodies rest on the ground
        // beneath and meet no edge.
        Solid(level, "Plaza", new Vector3(0f, 0.01f, 0f), new Vector3(16f, 0.02f, 16f), Palette.Concrete, collider: false, surface: Surface.Concrete);

        // Outer walls.
        Solid(level, "WallNorth", new Vector3(0f, 2f, HalfSize), new Vector3(HalfSize * 2f, 4f, 1f), Palette.Wall);
        Solid(level, "WallSouth", new Vector3(0f, 2f, -HalfSize), new Vector3(HalfSize * 2f, 4f, 1f), Palette.Wall);
        Solid(level, "WallEast", new Vector3(HalfSize, 2f, 0f), new Vector3(1f, 4f, HalfSize * 2f), Palette.Wall);
        Solid(level, "WallWest", new Vector3(-HalfSize, 2f, 0f), new Vector3(1f, 4f, HalfSize * 2f), Palette.Wall);

        // Cover walls and ramps.
        Solid(level, "CoverA", new Vector3(-12f, 1.25f, 10f), new Vector3(8f, 2.5f, 0.6f), Palette.Wall);
        Solid(level, "CoverB", new Vector3(14f, 1.25f, -8f), new Vector3(0.6f, 2.5f, 9f), Palette.Wall);
        Ramp(level, "RampEast", new Vector3(22f, 1f, 16f), 18f);
        Ramp(level, "RampWest", new Vector3(-24f, 1f, -14f), -18f);

        // Crates.
        var crates = new[]
        {
            new Vector3(6f, 0.6f, 12f), new Vector3(7.3f, 0.6f, 12.2f), new Vector3(6.6f, 1.8f, 12.1f),
            new Vector3(-8f, 0.6f, -10f), new Vector3(-18f, 0.6f, 4f), new Vector3(18f, 0.6f, 4f),
        };
        // Crates are 1.2 cubes, so a centre at 0.6 rests on the ground; the third, at 1.8, sits
        // across the first two.
        for (var i = 0; i < crates.Length; i++)
            Solid(level, "Crate" + i, crates[i], new Vector3(1.2f, 1.2f, 1.2f), Palette.Crate, surface: Surface.Planks);

        ShootingRange.LooseCrates(level);

        BombSite(level, "BombSiteA", new Vector3(-28f, 0f, 28f), 'A');
        BombSite(level, "BombSiteB", new Vector3(28f, 0f, -28f), 'B');

        Target(level, "Target0", new Vector3(-6f, 0f, 30f));
        Target(level, "Target1", new Vector3(0f, 0f, 32f));
        Target(level, "Target2", new Vector3(6f, 0f, 30f));
        // Two more by the plaza, where players meet, facing its middle.
        Target(level, "Target3", new Vector3(-13f, 0f, 3f), yaw: -90f);
        Target(level, "Target4", new Vector3(-13f, 0f, -3f), yaw: -90f);

        Barrel(level, "Barrel0", new Vector3(10f, 0f, 20f));
        Barrel(level, "Barrel1", new Vector3(-14f, 0f, -22f));
        Barrel(level, "Barrel2", new Vector3(24f, 0f, 0f));

        // The marker is a drawn disc without a collider; the turn doesn't show on a round disc,
        // but the transform still carries it as a heading.
        var startBug = level.CreateChild("CarSpawn");
        startBug.Tag = "startbug";
        startBug.Transform.Position = new Vector3(-30f, 0.5f, 0f);
        startBug.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        startBug.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(2.4f, 0.04f, 2.4f), Palette.Marker);

        Sun(scene);
        scene.Engine.Render.Skybox = Skies.Materials()[0];
        scene.Engine.Render.Fog = true;
        scene.Engine.Render.FogDensity = 0.012f;
        return level;
    }

    /// <summary>The warm morning sun the level and the extras scenes are lit by, made the scene's sun.</summary>
    public static Light Sun(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        scene.Engine.Render.Sun = light;
        return light;
    }

    /// <summary>
    /// The size goes into the mesh part and the collider, not the transform's scale, so both must
    /// receive the same value to match.
    /// </summary>
    private static GameObject Solid(GameObject parent, string name, Vector3 position, Vector3 size, Color color, bool collider = true,
        Surface surface = Surface.Brick)
    {
        var o = parent.CreateChild(name);
        o.Transform.Position = position;
        o.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cube, Vector3.Zero, size, color, surface: surface);
        if (collider) o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static void Ramp(GameObject parent, string name, Vector3 position, float tilt)
    {
        var ramp = Solid(parent, name, position, new Vector3(4f, 0.4f, 8f), Palette.Ramp, surface: Surface.Metal);
        // Turning the object after it is built tilts mesh and collider together, since both follow
        // its transform.
        ramp.Transform.Rotation = Rotations.Euler(tilt, 0f, 0f);
    }

    private static void BombSite(GameObject parent, string name, Vector3 position, char letter)
    {
        var site = parent.CreateChild(name);
        site.Tag = "BombSite";
        // The volume is 3 high, so lifting its centre by 1.5 makes it span from the foot's height
        // up to 3 above.
        site.Transform.Position = position + new Vector3(0f, 1.5f, 0f);
        var volume = site.AddComponent<BoxCollider>();
        volume.Size = new Vector3(8f, 3f, 8f);
        // A trigger reports overlaps without blocking, so players can walk into the site.
        volume.IsTrigger = true;
        BombSiteMarking.Paint(site, volume.Size, letter);
    }

    private static void Target(GameObject parent, string name, Vector3 foot, float yaw = 0f)
    {
        var target = parent.CreateChild(name);
        target.Tag = "Target";
        target.Transform.Position = foot + new Vector3(0f, 1f, 0f);
        target.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        // The ring is a thin cylinder tipped to lie against the board's local -Z face. That face
        // is at -0.075 and the ring spans -0.08 to -0.10, so the two surfaces don't coincide and
        // flicker.
        target.AddComponent<MeshRenderer>()
            .Add(PrimitiveShape.Cube, Vector3.Zero, new Vector3(1.2f, 2f, 0.15f), Palette.Target)
            .Add(PrimitiveShape.Cylinder, new Vector3(0f, 0.3f, -0.09f), new Vector3(0.6f, 0.02f, 0.6f), Palette.TargetRing,
                Rotations.Euler(90f, 0f, 0f));
        target.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 2f, 0.15f);
        ShootingRange.MakeTarget(target);
    }

    private static void Barrel(GameObject parent, string name, Vector3 foot)
    {
        var barrel = parent.CreateChild(name);
        barrel.Tag = "ExplosiveBarrel";
        barrel.Transform.Position = foot + new Vector3(0f, 0.6f, 0f);
        barrel.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.8f, 1.2f, 0.8f), Palette.Barrel,
            surface: Surface.Metal);
        // A box around a round barrel: its corners reach about 0.57 from the axis, where the drawn
        // side is at 0.4.
        barrel.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.2f, 0.8f);
        ShootingRange.MakeBarrel(barrel);
    }
}
