namespace Zest.Desktop.DevConsole;

using System.Numerics;
using Zest.Engine;

/// <summary>
/// The fingers that the console's <c>hold</c> keeps on the screen: each went down on its button like a finger and
/// lifts where it is once its seconds of real time have passed, while the lines after it run.
/// </summary>
public sealed class ConsoleHolds
{
    /// <summary>Finger ids of holds start here, well above the ids scripts give their own touches.</summary>
    public const int FirstFingerId = 1000;

    private readonly List<Held> _held = new();
    private int _nextFinger = FirstFingerId;

    public int Count => _held.Count;

    /// <summary>Puts a new finger down at <paramref name="point"/> (pixels from the bottom left) for <paramref name="seconds"/>.</summary>
    public int Begin(Engine engine, Vector2 point, float seconds)
    {
        var finger = _nextFinger++;
        engine.Input.Scripted.TouchDown(finger, point.X, point.Y);
        _held.Add(new Held(finger, point, seconds));
        return finger;
    }

    public void AfterFrame(Engine engine, float realSeconds)
    {
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            var held = _held[i];
            held.SecondsLeft -= realSeconds;
            // The same tolerance as a wait: sums of 1/60 must not cost an extra frame.
            if (held.SecondsLeft > 1e-4f) continue;
            engine.Input.Scripted.TouchUp(held.Finger, held.Point.X, held.Point.Y);
            _held.RemoveAt(i);
        }
    }

    private sealed class Held(int finger, Vector2 point, float seconds)
    {
        public int Finger { get; } = finger;
        public Vector2 Point { get; } = point;
        public float SecondsLeft { get; set; } = seconds;
    }
}
