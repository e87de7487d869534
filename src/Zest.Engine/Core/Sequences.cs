using System.Collections;

namespace Zest.Engine;

/// <summary>
/// What a timed sequence yields to wait. Yielding <c>null</c> (or anything else) waits one frame; yielding a routine
/// runs it inside the sequence; yielding a <see cref="Sequence"/> or a <see cref="Task"/> waits for it to end.
/// </summary>
public abstract class Wait
{
    /// <summary>Waits this many seconds of game time (stops while the time scale is 0). Reusable.</summary>
    public static Wait Seconds(float seconds) => new WaitGameSeconds(seconds);

    /// <summary>Waits this many seconds of real time, whatever the time scale. Reusable.</summary>
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);

    /// <summary>Waits until the condition holds, checked once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new WaitCondition(condition);

    /// <summary>Waits for an asynchronous operation to finish.</summary>
    public static Wait For(Task task) => new WaitCondition(() => task.IsCompleted);

    /// <summary>Waits for another timed sequence to end (yielding the sequence itself does the same).</summary>
    public static Wait For(Sequence sequence) => new WaitCondition(() => !sequence.IsRunning);

    public static readonly object? NextFrame = null;

    internal abstract void Begin(Clock clock, ref SequenceWaitState state);

    internal abstract bool Done(Clock clock, in SequenceWaitState state);
}

internal struct SequenceWaitState
{
    public double Until;
    public long Frame;
}

internal sealed class WaitGameSeconds(float seconds) : Wait
{
    internal override void Begin(Clock clock, ref SequenceWaitState state) => state.Until = clock.Time + seconds;

    internal override bool Done(Clock clock, in SequenceWaitState state) => clock.Time >= state.Until;
}

internal sealed class WaitRealSeconds(float seconds) : Wait
{
    internal override void Begin(Clock clock, ref SequenceWaitState state) => state.Until = clock.RealTime + seconds;

    internal override bool Done(Clock clock, in SequenceWaitState state) => clock.RealTime >= state.Until;
}

internal sealed class WaitCondition(Func<bool> condition) : Wait
{
    internal override void Begin(Clock clock, ref SequenceWaitState state) { }

    internal override bool Done(Clock clock, in SequenceWaitState state) => condition();
}

/// <summary>A running timed sequence; it ends when its routine ends, is stopped, or its component goes.</summary>
public sealed class Sequence
{
    internal readonly Stack<IEnumerator> Routines = new();
    internal Wait? Waiting;
    internal SequenceWaitState WaitState;

    internal Sequence(Component owner) => Owner = owner;

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs the engine's timed sequences: a step at start, then each frame once its wait is over.</summary>
internal sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();
    // Components that started a sequence; lets the destruction of the many that never did skip the scan.
    private readonly HashSet<Component> _owners = new(ReferenceEqualityComparer.Instance);

    public SequenceRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    public Sequence Start(Component owner, IEnumerator routine)
    {
        var sequence = new Sequence(owner);
        sequence.Routines.Push(routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Sequence not started: {owner} is not active.");
            sequence.IsRunning = false;
            return sequence;
        }
        _owners.Add(owner);
        _running.Add(sequence);
        using (_engine.Context.Enter()) Step(sequence);
        return sequence;
    }

    public void Stop(Sequence sequence) => sequence.IsRunning = false;

    public void StopAll(Component owner)
    {
        if (!_owners.Remove(owner)) return;
        foreach (var s in _running)
        {
            if (s.Owner == owner) s.IsRunning = false;
        }
    }

    public void RunDue()
    {
        var clock = _engine.Time;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            if (s.WaitState.Frame >= clock.FrameCount) continue; // never resume in the frame it yielded
            if (s.Waiting is not null && !s.Waiting.Done(clock, s.WaitState)) continue;
            Step(s);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    private void Step(Sequence s)
    {
        s.Waiting = null;
        while (s.IsRunning)
        {
            if (s.Owner.IsDestroyed) { s.IsRunning = false; return; }
            var top = s.Routines.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _engine.Lifecycle.LogFailure(s.Owner, "timed sequence", e);
                s.IsRunning = false;
                return;
            }
            if (!moved)
            {
                s.Routines.Pop();
                if (s.Routines.Count == 0) { s.IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    s.Routines.Push(nested);
                    continue;
                case Wait wait:
                    s.Waiting = wait;
                    s.WaitState = default;
                    wait.Begin(_engine.Time, ref s.WaitState);
                    break;
                case Task task:
                    s.Waiting = Wait.For(task);
                    s.WaitState = default;
                    break;
                case Sequence other:
                    s.Waiting = Wait.For(other);
                    s.WaitState = default;
                    break;
                default:
                    s.WaitState = default;
                    break;
            }
            s.WaitState.Frame = _engine.Time.FrameCount;
            return;
        }
    }
}
