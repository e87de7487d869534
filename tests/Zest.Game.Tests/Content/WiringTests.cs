/*
 * Builds the game's scenes and templates in short-lived engines and fails with a list of the
 * public references that their components declare non-nullable but leave null. The main test loads
 * the scenes first, because their components also yield templates, then instantiates the collected
 * templates one by one. WiringCheck does the reflection: Unset looks for null references and
 * TemplatesIn gathers templates held in members. WiredForTest gives the second test a component
 * with known gaps, so the checker itself is tested too.
 */
using System.Collections;
using System.Reflection;
using Zest.Engine;
using Zest.Game.Common;
using Zest.Game.Content;
using Zest.Game.Tests.Fixtures;
using Zest.Net;
using Zest.Online;
using Zest.Online.Core;

namespace Zest.Game.Tests.Content;

/// <summary>
/// Every scene and every template of the game, built as the game builds them, with each reference its components
/// declare non-nullable actually set. A reference that content may leave unset is declared nullable or carries
/// <see cref="OptionalReferenceAttribute"/>.
/// </summary>
public sealed class WiringTests
{
    private static readonly Assembly Game = typeof(GameSetup).Assembly;

    [Fact]
    public void Every_scene_and_template_wires_every_reference_its_components_need()
    {
        var unset = new List<string>();
        var templates = new Dictionary<string, Template>();
        // Templates are keyed by name and TryAdd keeps the first, so one that is both declared by
        // a method and held by a component in some scene is built once.
        foreach (var template in DeclaredTemplates()) templates.TryAdd(template.Name, template);

        var scenes = SceneNames();
        Assert.NotEmpty(scenes);
        foreach (var name in scenes)
        {
            using var engine = NewEngine();
            Assert.True(engine.Scenes.Load(name), $"scene {name} did not load");
            // One frame runs before the inspection, so a reference that a component fills in
            // during that frame counts as set.
            engine.Tick(1f / 60f);
            var components = engine.FindObjectsOfType<Component>(includeInactive: true);
            unset.AddRange(WiringCheck.Unset(components, [Game]).Select(u => $"scene {name}: {u}"));
            foreach (var template in WiringCheck.TemplatesIn(components)) templates.TryAdd(template.Name, template);
        }

        Assert.NotEmpty(templates);
        foreach (var template in templates.Values.OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            using var engine = NewEngine();
            // The template is built inside the match scene, but just the components under its own
            // root are inspected, so gaps in the scene are not reported again under the template's
            // name.
            engine.Scenes.Load(GameSetup.MatchSceneName);
            var root = engine.Instantiate(template);
            Assert.True(root is not null, $"template {template.Name} did not build");
            var components = root.GetComponentsInChildren<Component>(includeInactive: true);
            unset.AddRange(WiringCheck.Unset(components, [Game]).Select(u => $"template {template.Name}: {u}"));
        }

        Assert.True(unset.Count == 0, "References left unset:\n" + string.Join("\n", unset));
    }

    [Fact]
    public void The_check_names_object_path_component_and_member_and_lets_optional_references_be()
    {
        using var engine = NewEngine();
        engine.Scenes.Load(GameSetup.MatchSceneName);
        var root = engine.CreateObject("Hud");
        var panel = root.CreateChild("Panel");
        var wired = panel.AddComponent<WiredForTest>();
        wired.label = panel;
        wired.buttons = [panel, null!];

        var unset = WiringCheck.Unset([wired], [typeof(WiringTests).Assembly]);

        // Trace: sound and Target are still null, and buttons has null at index 1. label and
        // caption hold values, maybe is nullable, extra carries the attribute, count is a value
        // type and Computed has no setter, so they are passed over. Ordinal sorting puts the
        // capital T first.
        Assert.Equal(
        [
            "Hud/Panel WiredForTest.Target",
            "Hud/Panel WiredForTest.buttons[1]",
            "Hud/Panel WiredForTest.sound",
        ], unset.Order(StringComparer.Ordinal));
    }

    private static List<string> SceneNames()
    {
        using var engine = NewEngine();
        return engine.Scenes.Registered.OrderBy(s => s.Index).Select(s => s.Name).ToList();
    }

    /// <summary>Templates the game declares: public static parameterless methods that make one.</summary>
    private static IEnumerable<Template> DeclaredTemplates() =>
        Game.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.ReturnType == typeof(Template) && m.GetParameters().Length == 0 && !m.IsGenericMethod)
            .Select(m => (Template)m.Invoke(null, null)!);

    private static Zest.Engine.Engine NewEngine()
    {
        var engine = new Zest.Engine.Engine(new EngineOptions { Seed = 1, LogSinks = [new CapturingLogSink()] });
        var core = new ServicesCore(new ManualServiceClock(), new RelayServerEndpoint("127.0.0.1", 7451));
        engine.Services.Set<IOnlinePlatform>(new TestPlatform(core));
        var network = new InMemoryNetwork();
        engine.Services.Set(new NetworkSetup(o =>
        {
            var transport = o.AddComponent<InMemoryTransport>();
            transport.Network = network;
            return transport;
        }));
        GameSetup.RegisterScenes(engine);
        return engine;
    }
}

/// <summary>A component with required, optional and collection references, for the check itself.</summary>
public sealed class WiredForTest : Component
{
    public GameObject label = null!;
    public GameObject sound = null!;
    public GameObject? maybe;
    [OptionalReference] public GameObject extra = null!;
    public GameObject[] buttons = [];
    public string caption = "";
    public int count;

    public GameObject Target { get; set; } = null!;

    public GameObject Computed => label;
}

/// <summary>Finds references that components declare non-nullable and that are null.</summary>
internal static class WiringCheck
{
    /// <summary>
    /// DeclaredOnly goes with the walk up the base types in Unset: a type lists its own members, so
    /// an inherited one is reported once. Public keeps the private backing fields of
    /// auto-properties out.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;

    /// <summary>"object/path Component.member" for each unset reference of components from <paramref name="assemblies"/>.</summary>
    public static List<string> Unset(IEnumerable<Component> components, Assembly[] assemblies)
    {
        var nullability = new NullabilityInfoContext();
        var found = new List<string>();
        foreach (var component in components)
        {
            // The walk stops at the first type outside the given assemblies, so members of the
            // engine's own base classes are not checked. A component whose own type lies outside
            // them yields nothing.
            for (var type = component.GetType(); type is not null && assemblies.Contains(type.Assembly); type = type.BaseType)
            {
                foreach (var member in type.GetMembers(Members))
                {
                    if (!TryRead(member, component, nullability, out var value, out var info)) continue;
                    var where = $"{PathOf(component.GameObject)} {component.GetType().Name}.{member.Name}";
                    if (value is null)
                    {
                        found.Add(where);
                        continue;
                    }
                    // Elements are checked when the collection is an IList with a non-nullable
                    // element type. A string is not an IList, and an empty collection reports
                    // nothing.
                    if (value is IList list && ElementRequired(info))
                    {
                        for (var i = 0; i < list.Count; i++)
                        {
                            if (list[i] is null) found.Add($"{where}[{i}]");
                        }
                    }
                }
            }
        }
        return found;
    }

    /// <summary>Templates that components hold in public members (a manager's player template, a marker to place).</summary>
    public static IEnumerable<Template> TemplatesIn(IEnumerable<Component> components)
    {
        foreach (var component in components)
        {
            foreach (var member in component.GetType().GetMembers(BindingFlags.Instance | BindingFlags.Public))
            {
                object? value;
                // The read is kept apart from the yields below because C# forbids yield return in
                // a try block that has a catch. A getter that throws is skipped, and the remaining
                // members are still searched.
                try
                {
                    value = member switch
                    {
                        FieldInfo f => f.GetValue(component),
                        PropertyInfo p when p.GetIndexParameters().Length == 0 && p.CanRead => p.GetValue(component),
                        _ => null,
                    };
                }
                catch (TargetInvocationException)
                {
                    continue;
                }
                if (value is Template template) yield return template;
                else if (value is IEnumerable<Template?> many)
                {
                    foreach (var t in many)
                    {
                        if (t is not null) yield return t;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Returns true for a member that must be set, with its current value, which may be null. On
    /// false, value and info carry no meaning for the caller. Methods, events and other member
    /// kinds fall to the default case.
    /// </summary>
    private static bool TryRead(MemberInfo member, Component component, NullabilityInfoContext nullability, out object? value, out NullabilityInfo info)
    {
        value = null;
        info = null!;
        if (member.IsDefined(typeof(OptionalReferenceAttribute))) return false;
        switch (member)
        {
            case FieldInfo f when !f.FieldType.IsValueType && !f.IsInitOnly && !f.IsLiteral:
                info = nullability.Create(f);
                // WriteState tells what the member accepts when assigned. A nullable declaration
                // gives Nullable and code without nullable annotations gives Unknown, and both are
                // passed over.
                if (info.WriteState != NullabilityState.NotNull) return false;
                value = f.GetValue(component);
                return true;
            // A public setter is required, so computed properties and those with a private setter
            // are left alone. Indexers are excluded because reading one needs arguments.
            case PropertyInfo p when !p.PropertyType.IsValueType && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0:
                info = nullability.Create(p);
                if (info.WriteState != NullabilityState.NotNull) return false;
                value = p.GetValue(component);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// An array gives its element through ElementType, and a generic such as List through its
    /// single type argument. A dictionary has two arguments, so element becomes null and its
    /// entries are not checked.
    /// </summary>
    private static bool ElementRequired(NullabilityInfo info) =>
        (info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null)) is { } element
        && !element.Type.IsValueType && element.ReadState == NullabilityState.NotNull;

    private static string PathOf(GameObject gameObject)
    {
        var names = new List<string>();
        for (var t = gameObject.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
