using System.Numerics;
using Zest.Engine;

namespace Zest.Game.Weapons;

/// <summary>
/// Shakes the view it sits on (the player's camera) for a moment, as a blast close by does: its place jitters round
/// where it rests and the jitter dies away. The jitter is a sum of sines, the same on every run, so it draws
/// nothing from any random number source. Only a view that is drawn shakes: on the other peers the object is off.
/// </summary>
public class ViewShake : Component
{
    private Vector3 _rest;
    private bool _shaking;
    private float _strength;
    private float _seconds;
    private float _age;

    /// <summary>How far the view is off its rest now; tests read it.</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>Starts a shake of up to <paramref name="strength"/> units that fades over <paramref name="seconds"/>; a stronger one replaces a weaker.</summary>
    public void Shake(float strength, float seconds)
    {
        if (strength <= 0f || seconds <= 0f || !float.IsFinite(strength) || !float.IsFinite(seconds)) return;
        if (_shaking && strength * (1f - _age / _seconds) >= strength) return;
        if (!_shaking) _rest = Transform.LocalPosition;
        _shaking = true;
        _strength = strength;
        _seconds = seconds;
        _age = 0f;
    }

    protected override void OnLateUpdate()
    {
        if (!_shaking) return;
        _age += Time.DeltaTime;
        if (_age >= _seconds)
        {
            _shaking = false;
            Offset = Vector3.Zero;
            Transform.LocalPosition = _rest;
            return;
        }
        var fade = 1f - _age / _seconds;
        var t = _age;
        Offset = new Vector3(
            MathF.Sin(t * 61f) * 0.6f + MathF.Sin(t * 23f + 1.3f) * 0.4f,
            MathF.Sin(t * 53f + 0.7f) * 0.6f + MathF.Sin(t * 31f + 2.1f) * 0.4f,
            0f) * (_strength * fade * fade);
        Transform.LocalPosition = _rest + Offset;
    }

    protected override void OnDisabled()
    {
        if (!_shaking) return;
        _shaking = false;
        Offset = Vector3.Zero;
        Transform.LocalPosition = _rest;
    }
}
