using Zest.Engine;
using Zest.Net.Wire;

namespace Zest.Net.Spawning;

/// <summary>Stable ids of the networked objects placed in scenes, the same on every peer that loaded the same scenes.</summary>
internal static class SceneObjectIds
{
    /// <summary>
    /// Unspawned networked objects of the loaded scenes, each with its stable scene id: a hash of the scene name and
    /// the object's path of names, each name with its index among same-named siblings ("Level/Door#1/Hinge#0"),
    /// so objects created at run time elsewhere do not shift the ids.
    /// </summary>
    public static List<NetworkObject> Assign(Zest.Engine.Engine engine)
    {
        var found = new List<NetworkObject>();
        var seen = new Dictionary<uint, NetworkObject>();
        foreach (var scene in engine.Scenes.Loaded)
        {
            VisitSiblings(scene.RootObjects.ToList(), scene.Name);
        }
        return found;

        void VisitSiblings(List<GameObject> siblings, string parentPath)
        {
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var gameObject in siblings)
            {
                counts.TryGetValue(gameObject.Name, out var n);
                counts[gameObject.Name] = n + 1;
                Visit(gameObject, $"{parentPath}/{gameObject.Name}#{n}");
            }
        }

        void Visit(GameObject gameObject, string path)
        {
            var networkObject = gameObject.GetComponent<NetworkObject>();
            if (networkObject is { IsSpawned: false })
            {
                var id = StableHash.Of(path);
                if (id == 0) id = 1;
                if (seen.TryGetValue(id, out var other))
                {
                    engine.Log.Error($"Scene objects '{other.GameObject.Transform.Path}' and '{gameObject.Transform.Path}' share a scene id; the second is not networked.");
                }
                else
                {
                    seen.Add(id, networkObject);
                    networkObject.SceneId = id;
                    found.Add(networkObject);
                }
            }
            VisitSiblings(gameObject.Transform.Children.Select(c => c.GameObject).ToList(), path);
        }
    }
}
