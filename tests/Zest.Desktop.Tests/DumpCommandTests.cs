/*
 * Runs the console's dump command on a small scene and reads the JSON back. The test registers and
 * loads the scene, queues the command through ConsoleHarness and steps one frame so that it
 * executes. It then compares paths, tags, active flags, positions and component values with what
 * the scene callback built. Gauge is the probe component: its members cover values the dump
 * writes, unwraps, replaces with an error text or leaves out.
 */
using System.Numerics;
using System.Text.Json;

namespace Zest.Desktop.Tests;

using Zest.Engine;
using Zest.Engine.Diagnostics;

public class DumpCommandTests
{
    /// <summary>Stands for a replicated variable: the dump writes what it holds, not the wrapper.</summary>
    public sealed class Replicated<T>(T value) : IDumpValue
    {
        public T Value { get; set; } = value;

        public object? DumpValue => Value;
    }

    public sealed class Gauge : Component
    {
        public int Count = 3;
        private int _secret = 9;

        public string Label { get; set; } = "fuel";

        public Vector3 Offset { get; set; } = new(1f, 2f, 3f);

        public bool Armed { get; set; } = true;

        public Replicated<int> Health { get; } = new(75);

        /// <summary>
        /// A list does not count as a simple member, so the dump must omit it entirely, even though
        /// a Vector3 is written as an array of three numbers.
        /// </summary>
        public List<int> Readings { get; } = [1, 2];

        /// <summary>
        /// Exposes the private field through a public getter: the dump must show 9 under Secret and
        /// have no entry named _secret.
        /// </summary>
        public int Secret => _secret;

        /// <summary>
        /// One failing getter must not spoil the dump; the exception's message is written as the
        /// value and the other members still appear.
        /// </summary>
        public float Broken => throw new InvalidOperationException("sensor unplugged");
    }

    [Fact]
    public void The_dump_writes_paths_tags_active_flags_world_positions_and_simple_members()
    {
        using var folder = new TempFolder();
        using var console = new ConsoleHarness();
        var engine = console.Engine;
        engine.Scenes.Register(0, "Yard", scene =>
        {
            var rig = scene.CreateObject("Rig");
            rig.Tag = "Player";
            rig.Transform.Position = new Vector3(1f, 2f, 3f);
            var arm = rig.CreateChild("Arm");
            arm.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            arm.AddComponent<Gauge>();
            var off = scene.CreateObject("Off");
            off.SetActive(false);
        });
        engine.Scenes.Load("Yard");
        console.Script($"dump {folder.File("yard.json")}");
        // Script only queues the line. The file is read straight after this single frame, so the
        // dump must be complete by the time Step returns.
        console.Step();

        using var json = JsonDocument.Parse(File.ReadAllText(folder.File("yard.json")));
        var scene = Assert.Single(json.RootElement.GetProperty("scenes").EnumerateArray());
        Assert.Equal("Yard", scene.GetProperty("name").GetString());
        var objects = scene.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);
        // This comparison is ordered: a child follows its parent, and roots keep their creation
        // order. ToDictionary would also throw if two objects shared a path.
        Assert.Equal(["Rig", "Rig/Arm", "Off"], objects.Keys);

        Assert.Equal("Player", objects["Rig"].GetProperty("tag").GetString());
        Assert.False(objects["Off"].GetProperty("active").GetBoolean());
        Assert.True(objects["Rig/Arm"].GetProperty("active").GetBoolean());
        // The arm's local (0, 1, 0) added to the rig's (1, 2, 3) gives (1, 3, 3), which proves
        // that world and not local positions are written.
        Assert.Equal([1f, 3f, 3f], objects["Rig/Arm"].GetProperty("position").EnumerateArray().Select(v => v.GetSingle()));

        var gauge = Assert.Single(objects["Rig/Arm"].GetProperty("components").EnumerateArray());
        Assert.Equal("Gauge", gauge.GetProperty("type").GetString());
        var values = gauge.GetProperty("values");
        Assert.Equal(3, values.GetProperty("Count").GetInt32());
        Assert.Equal("fuel", values.GetProperty("Label").GetString());
        Assert.True(values.GetProperty("Armed").GetBoolean());
        Assert.Equal([1f, 2f, 3f], values.GetProperty("Offset").EnumerateArray().Select(v => v.GetSingle()));
        Assert.Equal(75, values.GetProperty("Health").GetInt32());
        Assert.Equal(9, values.GetProperty("Secret").GetInt32());
        Assert.Contains("sensor unplugged", values.GetProperty("Broken").GetString());
        Assert.False(values.TryGetProperty("Readings", out _));
        Assert.False(values.TryGetProperty("_secret", out _));
    }
}
