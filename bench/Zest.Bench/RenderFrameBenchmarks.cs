using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Zest.Bench;

using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.Content;
using Engine = Zest.Engine.Engine;

/// <summary>
/// The renderer's work for one frame without a window: the match level with four players in it, the draw list
/// built from every enabled renderer and the view of the player camera picked, culled and sorted.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private const float Frame = 1f / 60f;
    private Engine _engine = null!;
    private Camera _camera = null!;
    private readonly DrawList _list = new();
    private float _turn;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { Seed = 1, LogSinks = [new DiscardingLogSink()] });
        _engine.Scenes.Register(0, "Match level", scene =>
        {
            Level.Build(scene);
            for (var i = 0; i < 4; i++)
            {
                var player = scene.CreateObject("Player" + i);
                player.Transform.Position = new Vector3(-6f + 4f * i, 0f, 4f);
                player.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
                _ = i switch
                {
                    0 => CharacterModels.Chicken(player),
                    1 => CharacterModels.Goose(player),
                    2 => CharacterModels.Speed(player),
                    _ => CharacterModels.Terere(player),
                };
                if (i == 2)
                {
                    CharacterModels.SpeedHair(player);
                    CharacterModels.SpeedBall(player);
                }
            }
            var eye = scene.CreateObject("PlayerCamera");
            eye.Transform.Position = new Vector3(0f, 1.6f, -10f);
            _camera = eye.AddComponent<Camera>();
        });
        _engine.Scenes.Load(0);
        for (var i = 0; i < 3; i++) _engine.Tick(Frame);
        DrawFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "renderer frame, match level with four players")]
    public int DrawFrame()
    {
        // The camera turns a little every frame, so what it sees changes as in play.
        _turn += 0.5f;
        _camera.Transform.Rotation = Rotations.Euler(0f, MathF.Sin(_turn * 0.05f) * 40f, 0f);
        _list.Build(_engine);
        var drawn = 0;
        foreach (var camera in _list.Cameras)
        {
            _list.View(camera, 250f);
            drawn += _list.Opaque.Length + _list.SeeThrough.Length;
        }
        return drawn;
    }
}
