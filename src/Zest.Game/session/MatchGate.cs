using Zest.Engine.UI;

namespace Zest.Game.Session;

/// <summary>
/// Lets one match start from the lobby screen at a time: while a match is being opened or joined, or runs, the
/// controls that start one (Host, Host with code, Find Match, Join) do nothing and show as disabled. A start
/// that fails opens the gate again, so the player can try once more.
/// </summary>
public sealed class MatchGate
{
    private readonly List<Button> _controls = new();

    /// <summary>True from a start until it fails (or for good once a match runs on this lobby screen).</summary>
    public bool IsBusy { get; private set; }

    /// <summary>What is under way, for the console when another start is pressed meanwhile.</summary>
    public string Activity { get; private set; } = "";

    /// <summary>Raised when a start claims the gate, even one that fails a moment later.</summary>
    public event Action? Entered;

    public void Guard(Button control) => _controls.Add(control);

    /// <summary>Claims the gate for <paramref name="activity"/>; false when something else holds it.</summary>
    public bool TryEnter(string activity)
    {
        if (IsBusy) return false;
        IsBusy = true;
        Activity = activity;
        foreach (var control in _controls) control.Interactable = false;
        Entered?.Invoke();
        return true;
    }

    /// <summary>The start failed: the controls work again.</summary>
    public void Release()
    {
        IsBusy = false;
        Activity = "";
        foreach (var control in _controls) control.Interactable = true;
    }
}
