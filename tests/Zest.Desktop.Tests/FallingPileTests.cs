/*
 * Simulates the demo scene without a window and checks that its pile of boxes falls, comes to rest
 * and stays out of the view of the red box. It compares ranges rather than exact positions,
 * because the heap does not land the same way each time.
 */
using System.Numerics;

namespace Zest.Desktop.Tests;

using Zest.Desktop.Demo;
using Zest.Engine;
using Zest.Engine.Physics;

public sealed class FallingPileTests
{
    [Fact]
    public void The_demo_boxes_fall_and_settle_on_the_ground_clear_of_the_red_box()
    {
        using var engine = new Engine(new EngineOptions { LogSinks = [new CapturingLogSink()] });
        DemoScene.Register(engine);
        engine.Scenes.Load(DemoScene.Name);
        engine.Tick(1f / 60f);
        var boxes = engine.FindObjectsOfType<Rigidbody>().Where(b => b.Name.StartsWith(FallingPile.NamePrefix)).ToList();
        Assert.Equal(36, boxes.Count);
        var startHeights = boxes.Select(b => b.Transform.Position.Y).ToArray();

        // 360 ticks of 1/60 s make six simulated seconds for the heap to settle.
        for (var i = 0; i < 60 * 6; i++) engine.Tick(1f / 60f);

        for (var i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].Transform.Position;
            Assert.True(p.Y < startHeights[i] - 0.5f, $"{boxes[i].Name} did not fall: {p}");
            // The lower bound catches a box that sank through the ground, the upper one a box left
            // hanging high.
            Assert.InRange(p.Y, 0.3f, 3f);
            Assert.True(boxes[i].Velocity.Length() < 0.2f, $"{boxes[i].Name} still moves at {boxes[i].Velocity}");
            // The heap tumbles differently from run to run, but never into the camera's view of the red box.
            var inFrontOfRed = p.Z < DemoScene.RedBoxPosition.Z + 0.6f && MathF.Abs(p.X - DemoScene.RedBoxPosition.X) < 1.5f;
            Assert.False(inFrontOfRed, $"{boxes[i].Name} at {p} came in front of the red box");
        }
    }
}
