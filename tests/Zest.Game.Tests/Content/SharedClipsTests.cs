using System.Collections;
using System.Reflection;
using Zest.Engine;
using Zest.Engine.Audio;
using Zest.Game.Content;
using Zest.Game.Tests.Fixtures;

namespace Zest.Game.Tests.Content;

/// <summary>
/// Every join builds two or three player objects (and a client builds the car), so their clips must come from the
/// process's shared ones: a clip synthesised anew on each build is time a joining player waits for.
/// </summary>
public sealed class SharedClipsTests
{
    [Theory]
    [InlineData(PlayerTemplate.Name)]
    [InlineData(CarTemplate.Name)]
    public void A_second_build_of_a_networked_template_uses_the_same_clip_objects_as_the_first(string templateName)
    {
        using var engine = new Zest.Engine.Engine(new EngineOptions { Seed = 1, LogSinks = [new CapturingLogSink()] });
        var template = Template(templateName);

        var first = ClipsOf(engine.Instantiate(template)!);
        var second = ClipsOf(engine.Instantiate(template)!);

        Assert.NotEmpty(first);
        Assert.Equal(first.Keys.Order(StringComparer.Ordinal), second.Keys.Order(StringComparer.Ordinal));
        var remade = first.Keys.Where(path => !ReferenceEquals(first[path], second[path])).Order(StringComparer.Ordinal).ToList();
        Assert.True(remade.Count == 0, "Clips made again for the second build:\n" + string.Join("\n", remade));
    }

    [Fact]
    public void The_walk_reaches_the_sound_board_of_every_character_and_the_sky_clips()
    {
        using var engine = new Zest.Engine.Engine(new EngineOptions { Seed = 1, LogSinks = [new CapturingLogSink()] });
        var clips = ClipsOf(engine.Instantiate(Template(PlayerTemplate.Name))!);

        // The last character's chat clips and the sky clips were the ones still made on every build.
        Assert.Contains(clips.Keys, path => path.EndsWith("SoundManagerNet.c6_3", StringComparison.Ordinal));
        Assert.Contains(clips.Keys, path => path.EndsWith("PlayerNetwork.skyboxSFX[2]", StringComparison.Ordinal));
        Assert.Contains(clips.Keys, path => path.EndsWith("FirstPersonController.walkingSound", StringComparison.Ordinal));
    }

    private static Template Template(string name) => name switch
    {
        PlayerTemplate.Name => PlayerTemplate.Create(),
        _ => CarTemplate.Create(),
    };

    /// <summary>Every clip the object's components hold, by object path, component and member (arrays by index).</summary>
    private static Dictionary<string, AudioClip> ClipsOf(GameObject root)
    {
        var clips = new Dictionary<string, AudioClip>();
        var counts = new Dictionary<string, int>();
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            var where = $"{PathOf(component.GameObject)} {component.GetType().Name}";
            // Objects of the same name side by side get a number, so the paths of two builds line up.
            var seen = counts.GetValueOrDefault(where);
            counts[where] = seen + 1;
            if (seen > 0) where += $"#{seen}";
            Collect(component, where, clips, depth: 0);
        }
        return clips;
    }

    private static void Collect(object holder, string path, Dictionary<string, AudioClip> clips, int depth)
    {
        const BindingFlags instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = holder.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(instance | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(holder);
                var at = $"{path}.{field.Name}";
                switch (value)
                {
                    case AudioClip clip:
                        clips[at] = clip;
                        break;
                    case IEnumerable items and not string:
                        var index = 0;
                        foreach (var item in items)
                        {
                            if (item is AudioClip element) clips[$"{at}[{index}]"] = element;
                            index++;
                        }
                        break;
                    // Records of clips nested in a component (the gun's sound set).
                    case not null when depth < 2 && field.FieldType.Assembly == typeof(PlayerTemplate).Assembly && !field.FieldType.IsSubclassOf(typeof(Component)):
                        Collect(value, at, clips, depth + 1);
                        break;
                }
            }
        }
    }

    private static string PathOf(GameObject gameObject) =>
        gameObject.Transform.Parent is { } parent ? $"{PathOf(parent.GameObject)}/{gameObject.Name}" : gameObject.Name;
}
