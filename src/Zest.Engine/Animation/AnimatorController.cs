namespace Zest.Engine.Animation;

public enum AnimatorParameterType { Bool, Float, Trigger }

/// <summary>How a transition tests a parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set (and is used up by the transition).</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

/// <summary>
/// A move from one state to another, taken when every condition holds and, with an exit time, once the state's
/// normalised time has reached it. Transitions of a state are tested in the order they were added.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(string destination) => Destination = destination;

    public string Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Normalised time of the source state from which the transition may be taken; null: at any time.</summary>
    public float? ExitTime { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);

    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);

    public AnimatorTransition WhenTriggered(string trigger) => When(trigger, ConditionMode.If);

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>A named state of a layer: its clip (length, loop, moved transforms), what follows it, its transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Length => Clip.Length;

    public bool Loop => Clip.Loop;

    /// <summary>The state entered when a state that does not loop has run its length; null holds its last pose.</summary>
    public string? Next { get; set; }

    /// <summary>Playback rate of this state; 1 is its own length.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition TransitionTo(string destination)
    {
        var t = new AnimatorTransition(destination);
        _transitions.Add(t);
        return t;
    }
}

/// <summary>One layer of states; the first state added is where the layer starts.</summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _ordered = new();
    private readonly List<AnimatorTransition> _fromAnyState = new();

    internal AnimatorLayer(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public string Name { get; }

    public int Index { get; }

    public string? DefaultState { get; set; }

    /// <summary>Seconds over which moved transforms ease from one state's pose to the next; 0 switches at once.</summary>
    public float BlendTime { get; set; } = 0.1f;

    /// <summary>How much this layer's offsets count (they add to the other layers').</summary>
    public float Weight { get; set; } = 1f;

    public IReadOnlyList<AnimatorState> States => _ordered;

    /// <summary>Transitions tested from whatever state is current (not into the current state itself).</summary>
    public IReadOnlyList<AnimatorTransition> FromAnyState => _fromAnyState;

    /// <summary>Adds a state with its own clip of <paramref name="length"/> seconds. A second state of the same name replaces the first.</summary>
    public AnimatorState AddState(string name, float length, bool loop = false, string? next = null) =>
        AddState(name, new AnimationClip(name, length, loop), next);

    public AnimatorState AddState(string name, AnimationClip clip, string? next = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        var state = new AnimatorState(name, clip) { Next = next };
        if (_states.Remove(name, out var old)) _ordered.Remove(old);
        _states[name] = state;
        _ordered.Add(state);
        DefaultState ??= name;
        return state;
    }

    public AnimatorState? Find(string name) => name is not null && _states.TryGetValue(name, out var s) ? s : null;

    public AnimatorTransition AnyStateTo(string destination)
    {
        var t = new AnimatorTransition(destination);
        _fromAnyState.Add(t);
        return t;
    }
}

/// <summary>
/// The description of a state machine, shared by every animator that uses it: layers of states and the
/// parameters that transitions test. Build it once (a template's builder, content code), then give it to animators.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> _layers = new();
    private readonly List<AnimatorParameter> _parameters = new();

    public AnimatorController(string name = "") => Name = name ?? "";

    public string Name { get; }

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(name ?? "", _layers.Count);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>Layer 0, created on first use as "Base Layer".</summary>
    public AnimatorLayer BaseLayer => _layers.Count > 0 ? _layers[0] : AddLayer("Base Layer");

    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, value);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    public int IndexOfParameter(string name)
    {
        for (var i = 0; i < _parameters.Count; i++)
        {
            if (_parameters[i].Name == name) return i;
        }
        return -1;
    }

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var index = IndexOfParameter(name);
        var parameter = new AnimatorParameter(name, type, value);
        if (index >= 0) _parameters[index] = parameter;
        else _parameters.Add(parameter);
        return this;
    }
}
