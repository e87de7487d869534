namespace Zest.Engine.Rendering;

/// <summary>
/// The enabled cameras, mesh renderers, particle emitters, lights and world labels of an engine, kept as they are
/// enabled and disabled, so the front end walks them every frame without searching the scene or allocating.
/// Order is the order they were enabled in; removal keeps it.
/// </summary>
public sealed class Drawables
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<UI.WorldLabel> _labels = new();
    private readonly List<Light> _lights = new();

    public IReadOnlyList<Light> Lights => _lights;

    internal void Add(Light light) => AddOnce(_lights, light);

    internal void Remove(Light light) => _lights.Remove(light);

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    public IReadOnlyList<UI.WorldLabel> Labels => _labels;

    internal void Add(Camera camera) => AddOnce(_cameras, camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(MeshRenderer renderer) => AddOnce(_renderers, renderer);

    internal void Remove(MeshRenderer renderer) => _renderers.Remove(renderer);

    internal void Add(ParticleEmitter emitter) => AddOnce(_emitters, emitter);

    internal void Remove(ParticleEmitter emitter) => _emitters.Remove(emitter);

    internal void Add(UI.WorldLabel label) => AddOnce(_labels, label);

    internal void Remove(UI.WorldLabel label) => _labels.Remove(label);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item)) return;
        }
        list.Add(item);
    }
}
