using System.Numerics;

namespace Zest.Desktop.FrontEnd;

using Raylib_cs;
using Zest.Engine;
using Zest.Engine.Input;
using Zest.Engine.Physics;

/// <summary>
/// Draws every collider in the physics world as wires where it is: static colliders grey, colliders of
/// moving bodies orange (blue while the body sleeps), triggers magenta, character movers green. Off at
/// start; F3 (or the console's <c>key F3</c>) turns it on and off.
/// </summary>
internal sealed class PhysicsDebugLayer : IFrontEndLayer
{
    public const Key ToggleKey = Key.F3;

    private static readonly Raylib_cs.Color StaticColor = new(200, 200, 200, 255);
    private static readonly Raylib_cs.Color BodyColor = new(255, 150, 30, 255);
    private static readonly Raylib_cs.Color SleepingColor = new(90, 140, 255, 255);
    private static readonly Raylib_cs.Color TriggerColor = new(240, 60, 220, 255);
    private static readonly Raylib_cs.Color MoverColor = new(60, 230, 90, 255);

    private readonly Vector3[] _corners = new Vector3[8];

    public bool Shown { get; set; }

    public void BeforeTick(Engine engine) { }

    public void Draw3D(Engine engine, DrawContext3D context)
    {
        if (!Shown) return;
        // Wires lie on the meshes' own faces: drawn without the depth test, they show through everything.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var collider in engine.Physics.Colliders)
        {
            var color = ColorOf(collider);
            switch (collider)
            {
                case BoxCollider box: DrawBox(context, box, color); break;
                case SphereCollider sphere:
                    Raylib.DrawSphereWires(context.Point(sphere.WorldCenter), sphere.WorldRadius, 8, 12, color);
                    break;
                case CapsuleCollider capsule:
                    var (bottom, top) = capsule.WorldSegment;
                    Raylib.DrawCapsuleWires(context.Point(bottom), context.Point(top), capsule.WorldRadius, 12, 4, color);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    public void Draw2D(Engine engine, int width, int height)
    {
        if (!Shown) return;
        Raylib.DrawText($"physics: {engine.Physics.Colliders.Count} colliders (F3)", 10, height - 24, 18, Raylib_cs.Color.White);
    }

    public void AfterFrame(Engine engine)
    {
        if (engine.Input.GetKeyDown(ToggleKey)) Shown = !Shown;
    }

    public void Dispose() { }

    private static Raylib_cs.Color ColorOf(Collider collider)
    {
        if (collider.IsTrigger) return TriggerColor;
        if (collider is CharacterMover) return MoverColor;
        var body = collider.AttachedRigidbody;
        if (body is null) return StaticColor;
        return body.IsSleeping ? SleepingColor : BodyColor;
    }

    private void DrawBox(DrawContext3D context, BoxCollider box, Raylib_cs.Color color)
    {
        var rotation = box.Transform.Rotation;
        var half = box.Size * 0.5f * Vector3.Abs(box.Transform.LossyScale);
        var centre = box.WorldCenter;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            _corners[i] = context.Point(centre + Vector3.Transform(corner, rotation));
        }
        // Each edge joins two corners that differ in one axis bit.
        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0) Raylib.DrawLine3D(_corners[i], _corners[i | bit], color);
            }
        }
    }
}
