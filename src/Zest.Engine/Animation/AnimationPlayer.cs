namespace Zest.Engine.Animation;

/// <summary>
/// Plays named clips on its object, one at a time, with no state machine (a target falling over, a door).
/// A clip that does not loop holds its last pose when it has run its length.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, int[]> _bindings = new();
    private PoseBinding? _pose;
    private bool _holdThisFrame;

    public AnimationClip? CurrentClip { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime { get; private set; }

    public bool IsPlaying { get; private set; }

    public float Speed { get; set; } = 1f;

    public IReadOnlyCollection<AnimationClip> Clips => _clips.Values;

    /// <summary>Adds (or replaces) a clip under its name.</summary>
    public AnimationPlayer AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
        _bindings.Remove(clip);
        return this;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Plays a clip from its start; an unknown name is logged and changes nothing.</summary>
    public bool Play(string name) => Play(name, 0f);

    /// <summary>
    /// Plays a clip from <paramref name="fromSeconds"/> into it (past its length: its last pose, as one that has run
    /// its course); an unknown name is logged and changes nothing.
    /// </summary>
    public bool Play(string name, float fromSeconds)
    {
        if (name is null || !_clips.TryGetValue(name, out var clip))
        {
            Log.Warning($"Animation on '{GameObject.Name}' has no clip '{name}'; nothing changes.");
            return false;
        }
        CurrentClip = clip;
        ClipTime = float.IsFinite(fromSeconds) ? Math.Max(0f, fromSeconds) : 0f;
        IsPlaying = true;
        _holdThisFrame = Engine.InFrame;
        return true;
    }

    public bool IsPlayingClip(string name) => IsPlaying && CurrentClip?.Name == name;

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => IsPlaying = false;

    protected internal override void OnEnabled() => Engine.Animation.Register(this);

    protected internal override void OnDisabled() => Engine.Animation.Unregister(this);

    internal void Advance(float seconds)
    {
        if (!IsPlaying || CurrentClip is not { } clip) return;
        if (_holdThisFrame) _holdThisFrame = false;
        else if (float.IsFinite(seconds * Speed) && seconds * Speed > 0f) ClipTime += seconds * Speed;

        var clipTime = clip.Length <= 0f ? 0f : clip.Loop ? ClipTime % clip.Length : Math.Min(ClipTime, clip.Length);
        _pose ??= new PoseBinding(GameObject);
        if (!_bindings.TryGetValue(clip, out var bindings))
        {
            bindings = new int[clip.Curves.Count];
            for (var c = 0; c < bindings.Length; c++) bindings[c] = _pose.Resolve(clip.Curves[c]);
            _bindings[clip] = bindings;
        }
        _pose.ClearOffsets();
        for (var c = 0; c < bindings.Length; c++)
        {
            if (bindings[c] < 0) continue;
            var (position, rotation) = clip.Curves[c].Sample(clipTime);
            _pose.Add(bindings[c], position, rotation, 1f);
        }
        _pose.Apply();
        if (!clip.Loop && ClipTime >= clip.Length - 1e-4f) IsPlaying = false;
    }
}
