namespace Zest.Engine.Animation;

/// <summary>
/// The current state of one layer. <see cref="NormalizedTime"/> is seconds in the state over its length: it
/// passes 1 when a state without a following state has run its length, and counts loops of a looping state.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float Time, float Length, bool Loop)
{
    public float NormalizedTime => Length > 0f ? Time / Length : 1f;

    public bool IsName(string name) => Name == name;
}
