/*
 * Turns an engine's live objects into one indented JSON document for diagnostics. Write groups
 * root objects by scene, walks each tree depth first, and for each component reads the members
 * that DumpMembers picks, passing their values to WriteValue, which chooses the JSON form by
 * runtime type. The member lists are cached by component type for the length of one dump. The
 * document is built in memory and reaches the output only when complete, so an exception on the
 * way leaves the output untouched.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Zest.Engine.Rendering;

namespace Zest.Engine.Diagnostics;

/// <summary>
/// Writes the loaded scenes as JSON: every object with its path, tag, layer, active flags and world pose, and every
/// component with its public fields and properties of simple types. A member that throws is written as an error
/// text instead, so a dump never fails because of one odd component.
/// </summary>
public static class SceneDump
{
    /// <summary>
    /// Limits how many IDumpValue wrappers are opened inside one another, so a chain that loops
    /// back on itself still ends.
    /// </summary>
    private const int MaximumDumpValueDepth = 4;

    public static string ToJson(Engine engine)
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        Write(engine, writer);
        return writer.ToString();
    }

    public static void Write(Engine engine, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(output);
        var members = new Dictionary<Type, List<DumpMember>>();
        using var stream = new MemoryStream();
        // This inner scope disposes the JSON writer, which flushes its last bytes into the stream;
        // without it the ToArray below could miss the end of the document.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", engine.Time.FrameCount);
            json.WriteNumber("time", engine.Time.Time);
            json.WriteStartArray("scenes");
            foreach (var (scene, roots) in RootsByScene(engine))
            {
                json.WriteStartObject();
                json.WriteString("name", scene.Name);
                json.WriteNumber("buildIndex", scene.BuildIndex);
                json.WriteStartArray("objects");
                // Children land in this same array after their parent, not nested inside it; the
                // path shows the hierarchy.
                foreach (var root in roots) WriteObjectTree(json, root, members);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        output.Write(Encoding.UTF8.GetString(stream.ToArray()));
        output.WriteLine();
    }

    /// <summary>Roots grouped by their scene, scenes in the order their first object was made (kept objects included).</summary>
    private static List<(Scene Scene, List<GameObject> Roots)> RootsByScene(Engine engine)
    {
        var groups = new List<(Scene Scene, List<GameObject> Roots)>();
        // Seeding with the loaded scenes lists them in that order and keeps a scene with no
        // objects in the dump, with an empty array.
        foreach (var scene in engine.Scenes.Loaded) groups.Add((scene, new List<GameObject>()));
        foreach (var o in engine.Objects)
        {
            if (o.IsDestroyed || o.Transform.Parent is not null) continue;
            var index = groups.FindIndex(g => g.Scene == o.Scene);
            // An object may belong to a scene outside the loaded list; its group is appended at
            // the end when its first root turns up.
            if (index < 0)
            {
                groups.Add((o.Scene, new List<GameObject>()));
                index = groups.Count - 1;
            }
            groups[index].Roots.Add(o);
        }
        return groups;
    }

    private static void WriteObjectTree(Utf8JsonWriter json, GameObject o, Dictionary<Type, List<DumpMember>> members)
    {
        // Returning here also leaves out everything below a destroyed object, since the children
        // are visited only at the end.
        if (o.IsDestroyed) return;
        json.WriteStartObject();
        json.WriteString("path", o.Transform.Path);
        json.WriteString("name", o.Name);
        json.WriteString("tag", o.Tag);
        json.WriteNumber("layer", o.Layer);
        json.WriteBoolean("active", o.ActiveSelf);
        json.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        json.WritePropertyName("position");
        WriteVector(json, o.Transform.Position);
        json.WritePropertyName("rotation");
        // World Euler angles in degrees, each in [0, 360), so a tilt of -10 is written as about
        // 350.
        WriteVector(json, o.Transform.EulerAngles);
        json.WriteStartArray("components");
        foreach (var component in o.Components)
        {
            if (!component.IsDestroyed) WriteComponent(json, component, members);
        }
        json.WriteEndArray();
        json.WriteEndObject();
        // Runs after this object's JSON is closed, which is what keeps the array flat and puts
        // parents before their children.
        foreach (var child in o.Transform.Children) WriteObjectTree(json, child.GameObject, members);
    }

    private static void WriteComponent(Utf8JsonWriter json, Component component, Dictionary<Type, List<DumpMember>> members)
    {
        var type = component.GetType();
        if (!members.TryGetValue(type, out var list))
        {
            list = DumpMembers.For(type);
            members[type] = list;
        }
        json.WriteStartObject();
        json.WriteString("type", type.Name);
        json.WriteString("fullType", type.FullName);
        json.WriteBoolean("enabled", component.Enabled);
        json.WriteStartObject("values");
        foreach (var member in list)
        {
            object? value;
            try
            {
                // Read before the property name is written: the error branch writes its own name
                // and text, and a name already written would be left without a value.
                value = member.Read(component);
            }
            catch (Exception e)
            {
                // Reflection wraps an exception thrown by a property getter in
                // TargetInvocationException; unwrapping it reports the real cause.
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : e;
                json.WriteString(member.Name, $"<error {inner.GetType().Name}: {inner.Message}>");
                continue;
            }
            json.WritePropertyName(member.Name);
            WriteValue(json, value, 0);
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter json, object? value, int depth)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case char c: json.WriteStringValue(c.ToString()); break;
            case Enum e: json.WriteStringValue(e.ToString()); break;
            case float f: WriteNumber(json, f); break;
            case double d: WriteNumber(json, d); break;
            case decimal m: json.WriteNumberValue(m); break;
            case Vector2 v: WriteNumbers(json, v.X, v.Y); break;
            case Vector3 v: WriteVector(json, v); break;
            case Vector4 v: WriteNumbers(json, v.X, v.Y, v.Z, v.W); break;
            case Quaternion q: WriteNumbers(json, q.X, q.Y, q.Z, q.W); break;
            case Color c:
                json.WriteStartObject();
                json.WritePropertyName("r"); WriteNumber(json, c.R);
                json.WritePropertyName("g"); WriteNumber(json, c.G);
                json.WritePropertyName("b"); WriteNumber(json, c.B);
                json.WritePropertyName("a"); WriteNumber(json, c.A);
                json.WriteEndObject();
                break;
            case IDumpValue dv:
                object? inner;
                // The member read only fetched the wrapper, so its DumpValue getter runs here for
                // the first time, outside that catch, and needs its own.
                try { inner = dv.DumpValue; }
                catch (Exception ex) { json.WriteStringValue($"<error {ex.GetType().Name}: {ex.Message}>"); break; }
                // Depth starts at 0, so wrappers at depths 0 to 3 are opened in full and one at
                // depth 4 has its content written as text. A wrapper that returns itself is
                // written as text at once; a null content becomes JSON null.
                if (depth >= MaximumDumpValueDepth || ReferenceEquals(inner, dv)) json.WriteStringValue(inner?.ToString());
                else WriteValue(json, inner, depth + 1);
                break;
            default:
                // The integer types arrive here, and decimal holds each of them exactly, up to the
                // largest ulong, 18446744073709551615. Null was handled by the first case, so
                // GetType has an object to work on.
                if (value.GetType().IsPrimitive) json.WriteNumberValue(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
                else json.WriteStringValue(value.ToString());
                break;
        }
    }

    private static void WriteVector(Utf8JsonWriter json, Vector3 v) => WriteNumbers(json, v.X, v.Y, v.Z);

    private static void WriteNumbers(Utf8JsonWriter json, params float[] values)
    {
        json.WriteStartArray();
        foreach (var v in values) WriteNumber(json, v);
        json.WriteEndArray();
    }

    /// <summary>JSON has no NaN or infinities: those are written as text.</summary>
    private static void WriteNumber(Utf8JsonWriter json, double value)
    {
        // Utf8JsonWriter throws when given NaN or an infinity as a number, which would abort the
        // whole dump.
        if (double.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }

    private static void WriteNumber(Utf8JsonWriter json, float value)
    {
        // Kept apart from the double overload so that floats stay short: 0.1f is written as 0.1,
        // while widened to double it would come out as 0.10000000149011612.
        if (float.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }
}
