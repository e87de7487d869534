namespace Zest.Engine.Input;

/// <summary>A device (or a script) that reports what happened since the last frame.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's touches, held keys, typed text and pointer motion into <paramref name="frame"/>.</summary>
    void Gather(InputFrame frame);
}
