using System.Numerics;

namespace Zest.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: one current state per layer, parameters, triggers
/// and transitions, and the transforms its states move. <see cref="Play"/> enters a state at once from its
/// start; the state's time starts counting with the next advance, so a state lasts its whole length.
/// Animators advance after the frame hooks, by scaled game time.
/// </summary>
public sealed class Animator : Component
{
    // Frame times summed in floats fall short of a length by rounding; a state ends this close to its length.
    private const float TimeTolerance = 1e-4f;

    private AnimatorController? _controller;
    private float[] _values = [];
    private LayerRuntime[] _layers = [];
    private PoseBinding? _pose;
    private bool _needsBinding;
    private readonly Dictionary<AnimatorState, int[]> _curveBindings = new();
    private readonly HashSet<string> _warnedParameters = new(StringComparer.Ordinal);

    /// <summary>Setting a controller starts every layer at its default state with default parameter values.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebuild();
        }
    }

    /// <summary>Playback rate of every layer; 0 freezes the animator.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Length;

    /// <summary>The current state of layer 0 (empty without a controller); handy in scene dumps.</summary>
    public string CurrentStateName => GetCurrentState(0).Name;

    /// <summary>A state was entered by <see cref="Play"/> (layer, state name, normalised start time). The animation synchroniser sends these.</summary>
    public event Action<int, string, float>? StatePlayed;

    /// <summary>A bool or float parameter changed value, or a trigger was set (parameter name).</summary>
    public event Action<string>? ParameterChanged;

    /// <summary>A layer moved to another state, by transition, by its following state or by <see cref="Play"/> (layer, new state).</summary>
    public event Action<int, string>? StateChanged;

    public string GetLayerName(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Layer.Name : "";

    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            if (_layers[i].Layer.Name == name) return i;
        }
        return -1;
    }

    /// <summary>The current state of <paramref name="layer"/>; an empty name when the layer does not exist.</summary>
    public AnimatorStateInfo GetCurrentState(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].State is not { } state) return new AnimatorStateInfo("", 0f, 0f, false);
        return new AnimatorStateInfo(state.Name, _layers[layer].Time, state.Length, state.Loop);
    }

    public bool IsInState(int layer, string stateName) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].State?.Name == stateName;

    /// <summary>
    /// Enters <paramref name="stateName"/> at once, from <paramref name="normalizedTime"/> of its length. With
    /// <paramref name="layer"/> -1 the first layer that has the state is used. An unknown state is logged and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (_controller is null)
        {
            Log.Warning($"Animator on '{GameObject.Name}' has no controller; cannot play '{stateName}'.");
            return;
        }
        var (index, state) = FindState(stateName, layer);
        if (state is null)
        {
            var where = layer < 0 ? "any layer" : $"layer {layer}";
            Log.Warning($"Animator on '{GameObject.Name}' has no state '{stateName}' in {where}; nothing changes.");
            return;
        }
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        Enter(index, state, Math.Max(0f, normalizedTime) * state.Length, holdThisFrame: true);
        StatePlayed?.Invoke(index, state.Name, normalizedTime);
    }

    public void Play(string stateName, string layerName)
    {
        var index = GetLayerIndex(layerName);
        if (index < 0)
        {
            Log.Warning($"Animator on '{GameObject.Name}' has no layer '{layerName}'; cannot play '{stateName}'.");
            return;
        }
        Play(stateName, index);
    }

    public bool HasParameter(string name) => _controller is not null && _controller.IndexOfParameter(name) >= 0;

    public void SetBool(string name, bool value) => SetValue(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => GetValue(name, AnimatorParameterType.Bool) != 0f;

    public void SetFloat(string name, float value)
    {
        if (float.IsNaN(value))
        {
            Log.Warning($"Animator on '{GameObject.Name}': float '{name}' ignored a value that is not a number.");
            return;
        }
        SetValue(name, AnimatorParameterType.Float, value);
    }

    public float GetFloat(string name) => GetValue(name, AnimatorParameterType.Float);

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => SetValue(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => SetValue(name, AnimatorParameterType.Trigger, 0f);

    public bool IsTriggerSet(string name) => GetValue(name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>Value of the parameter at <paramref name="index"/> of the controller's list (bools and triggers read 0 or 1); 0 when out of range.</summary>
    public float GetParameterValue(int index) => (uint)index < (uint)_values.Length ? _values[index] : 0f;

    /// <summary>Sets a parameter by its index in the controller's list, as a synchroniser applies what it received. Out of range or NaN: nothing changes.</summary>
    public void SetParameterValue(int index, float value)
    {
        if ((uint)index >= (uint)_values.Length || float.IsNaN(value)) return;
        if (_controller!.Parameters[index].Type != AnimatorParameterType.Float) value = value != 0f ? 1f : 0f;
        if (_values[index] == value) return;
        _values[index] = value;
        ParameterChanged?.Invoke(_controller.Parameters[index].Name);
    }

    protected internal override void OnEnabled() => Engine.Animation.Register(this);

    protected internal override void OnDisabled() => Engine.Animation.Unregister(this);

    /// <summary>Advances every layer by <paramref name="seconds"/>, takes due transitions and poses the moved transforms.</summary>
    internal void Advance(float seconds)
    {
        if (_layers.Length == 0) return;
        var step = seconds * Speed;
        if (!float.IsFinite(step) || step < 0f) step = 0f;
        if (_needsBinding) Bind();
        for (var i = 0; i < _layers.Length; i++) AdvanceLayer(i, step);
        Pose();
    }

    private void AdvanceLayer(int index, float step)
    {
        ref var layer = ref _layers[index];
        if (layer.State is null) return;
        if (layer.HoldThisFrame)
        {
            layer.HoldThisFrame = false;
            return;
        }
        layer.Time += step * layer.State.Speed;
        layer.BlendElapsed += step;

        if (TryTransition(index, layer.Layer.FromAnyState, fromAnyState: true)) return;
        if (TryTransition(index, layer.State.Transitions, fromAnyState: false)) return;

        var state = layer.State;
        if (state.Loop || layer.Time < state.Length - TimeTolerance || state.Next is null) return;
        var next = layer.Layer.Find(state.Next);
        if (next is null)
        {
            Log.Warning($"Animator on '{GameObject.Name}': state '{state.Name}' is followed by '{state.Next}', which does not exist.");
            state.Next = null;
            return;
        }
        Enter(index, next, Math.Max(0f, layer.Time - state.Length), holdThisFrame: false);
    }

    private bool TryTransition(int index, IReadOnlyList<AnimatorTransition> transitions, bool fromAnyState)
    {
        ref var layer = ref _layers[index];
        var info = GetCurrentState(index);
        for (var t = 0; t < transitions.Count; t++)
        {
            var transition = transitions[t];
            if (fromAnyState && transition.Destination == layer.State!.Name) continue;
            var exitTime = transition.ExitTime ?? (transition.Conditions.Count == 0 ? 1f : (float?)null);
            if (exitTime is { } exit && info.Time < exit * info.Length - TimeTolerance) continue;
            if (!ConditionsHold(transition)) continue;
            var destination = layer.Layer.Find(transition.Destination);
            if (destination is null) continue;
            ConsumeTriggers(transition);
            Enter(index, destination, 0f, holdThisFrame: false);
            return true;
        }
        return false;
    }

    private bool ConditionsHold(AnimatorTransition transition)
    {
        var conditions = transition.Conditions;
        for (var c = 0; c < conditions.Count; c++)
        {
            var condition = conditions[c];
            var p = _controller!.IndexOfParameter(condition.Parameter);
            if (p < 0) return false;
            var value = _values[p];
            var holds = condition.Mode switch
            {
                ConditionMode.If => value != 0f,
                ConditionMode.IfNot => value == 0f,
                ConditionMode.Greater => value > condition.Threshold,
                ConditionMode.Less => value < condition.Threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            var p = _controller!.IndexOfParameter(condition.Parameter);
            if (p >= 0 && _controller.Parameters[p].Type == AnimatorParameterType.Trigger) _values[p] = 0f;
        }
    }

    private void Enter(int index, AnimatorState state, float time, bool holdThisFrame)
    {
        ref var layer = ref _layers[index];
        var changed = layer.State != state;
        // The pose eases from what was shown towards the new state's curves.
        if (layer.Shown is not null) Array.Copy(layer.Shown, layer.BlendFrom!, layer.Shown.Length);
        layer.BlendElapsed = 0f;
        layer.State = state;
        layer.Time = time;
        layer.HoldThisFrame = holdThisFrame && Engine.InFrame;
        if (changed) StateChanged?.Invoke(index, state.Name);
    }

    private void Pose()
    {
        if (_pose is null || _pose.Count == 0) return;
        _pose.ClearOffsets();
        for (var i = 0; i < _layers.Length; i++)
        {
            ref var layer = ref _layers[i];
            if (layer.State is null || layer.Shown is null) continue;
            var bindings = BindingsOf(layer.State);
            var target = layer.Target!;
            var blendFrom = layer.BlendFrom!;
            Array.Clear(target);
            var clip = layer.State.Clip;
            var clipTime = ClipTime(layer.State, layer.Time);
            for (var c = 0; c < bindings.Length; c++)
            {
                if (bindings[c] < 0) continue;
                var (position, rotation) = clip.Curves[c].Sample(clipTime);
                target[bindings[c]] = new PoseOffset(position, rotation);
            }
            var blend = layer.Layer.BlendTime > 0f ? Math.Clamp(layer.BlendElapsed / layer.Layer.BlendTime, 0f, 1f) : 1f;
            var weight = layer.Layer.Weight;
            for (var b = 0; b < layer.Shown.Length; b++)
            {
                var from = blendFrom[b];
                var to = target[b];
                var shown = blend >= 1f ? to : new PoseOffset(Vector3.Lerp(from.Position, to.Position, blend), Vector3.Lerp(from.Rotation, to.Rotation, blend));
                layer.Shown[b] = shown;
                _pose.Add(b, shown.Position, shown.Rotation, weight);
            }
        }
        _pose.Apply();
    }

    private static float ClipTime(AnimatorState state, float time)
    {
        if (state.Length <= 0f) return 0f;
        if (state.Loop) return time % state.Length;
        return Math.Min(time, state.Length);
    }

    private (int Index, AnimatorState? State) FindState(string name, int layer)
    {
        if (layer >= 0)
        {
            return (uint)layer < (uint)_layers.Length ? (layer, _layers[layer].Layer.Find(name)) : (layer, null);
        }
        for (var i = 0; i < _layers.Length; i++)
        {
            var s = _layers[i].Layer.Find(name);
            if (s is not null) return (i, s);
        }
        return (-1, null);
    }

    private void SetValue(string name, AnimatorParameterType type, float value)
    {
        var p = ParameterIndex(name, type);
        if (p < 0 || _values[p] == value) return;
        _values[p] = value;
        ParameterChanged?.Invoke(name);
    }

    private float GetValue(string name, AnimatorParameterType type)
    {
        var p = ParameterIndex(name, type);
        return p < 0 ? 0f : _values[p];
    }

    private int ParameterIndex(string name, AnimatorParameterType type)
    {
        var p = _controller?.IndexOfParameter(name) ?? -1;
        if (p >= 0 && _controller!.Parameters[p].Type == type) return p;
        if (_warnedParameters.Add(name))
        {
            var why = p < 0 ? "does not exist" : $"is a {_controller!.Parameters[p].Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}";
            Log.Warning($"Animator on '{GameObject.Name}': parameter '{name}' {why}; nothing changes.");
        }
        return -1;
    }

    private void Rebuild()
    {
        _curveBindings.Clear();
        _warnedParameters.Clear();
        if (_controller is null)
        {
            _values = [];
            _layers = [];
            _pose?.ClearOffsets();
            _pose?.Apply();
            return;
        }
        _values = new float[_controller.Parameters.Count];
        for (var i = 0; i < _values.Length; i++) _values[i] = _controller.Parameters[i].DefaultValue;

        _layers = new LayerRuntime[_controller.Layers.Count];
        for (var i = 0; i < _layers.Length; i++)
        {
            var layer = _controller.Layers[i];
            _layers[i] = new LayerRuntime
            {
                Layer = layer,
                State = layer.DefaultState is null ? null : layer.Find(layer.DefaultState),
                BlendElapsed = float.PositiveInfinity,
            };
        }
        // Transforms are bound at the first advance, so a builder may set the controller before adding children.
        _needsBinding = true;
    }

    private void Bind()
    {
        _needsBinding = false;
        _pose ??= new PoseBinding(GameObject);
        foreach (var layer in _controller!.Layers)
        {
            foreach (var state in layer.States) BindingsOf(state);
        }
        for (var i = 0; i < _layers.Length; i++) SizeLayer(ref _layers[i]);
    }

    private int[] BindingsOf(AnimatorState state)
    {
        if (_curveBindings.TryGetValue(state, out var bindings) && bindings.Length == state.Clip.Curves.Count) return bindings;
        var curves = state.Clip.Curves;
        bindings = new int[curves.Count];
        for (var c = 0; c < curves.Count; c++) bindings[c] = _pose!.Resolve(curves[c]);
        _curveBindings[state] = bindings;
        for (var i = 0; i < _layers.Length; i++) SizeLayer(ref _layers[i]);
        return bindings;
    }

    private void SizeLayer(ref LayerRuntime layer)
    {
        var count = _pose!.Count;
        if (layer.Shown is not null && layer.Shown.Length == count) return;
        Array.Resize(ref layer.Shown, count);
        Array.Resize(ref layer.Target, count);
        Array.Resize(ref layer.BlendFrom, count);
    }

    private readonly record struct PoseOffset(Vector3 Position, Vector3 Rotation);

    private struct LayerRuntime
    {
        public AnimatorLayer Layer;
        public AnimatorState? State;
        public float Time;
        public bool HoldThisFrame;
        public float BlendElapsed;
        public PoseOffset[]? Shown;
        public PoseOffset[]? Target;
        public PoseOffset[]? BlendFrom;
    }
}
