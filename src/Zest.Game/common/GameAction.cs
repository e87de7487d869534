using Zest.Engine.Input;

namespace Zest.Game.Common;

/// <summary>What a player can do from the keyboard and mouse; each has a key of its own.</summary>
public enum GameAction
{
    Run, Jump, Crouch, Prone, LeanLeft, LeanRight, MouseLook,
    Fire, Aim, Reload, Grenade, Inspect, Holster, KnifeAttack1, KnifeAttack2,
}

/// <summary>Where an action is listed in the key-bindings panels.</summary>
public enum ActionGroup { Movement, Combat }

/// <summary>An action as the key-bindings panel shows it, with the key it has until a player rebinds it.</summary>
public sealed record ActionInfo(GameAction Action, string Label, ActionGroup Group, Key DefaultKey);

public static class GameActions
{
    /// <summary>Every action in panel order. No two defaults share a key.</summary>
    public static readonly IReadOnlyList<ActionInfo> All =
    [
        new(GameAction.Run, "Run", ActionGroup.Movement, Key.LeftShift),
        new(GameAction.Jump, "Jump", ActionGroup.Movement, Key.Space),
        new(GameAction.Crouch, "Crouch", ActionGroup.Movement, Key.C),
        new(GameAction.Prone, "Go prone", ActionGroup.Movement, Key.Z),
        new(GameAction.LeanLeft, "Lean left", ActionGroup.Movement, Key.Q),
        new(GameAction.LeanRight, "Lean right", ActionGroup.Movement, Key.E),
        new(GameAction.MouseLook, "Mouse-look on / off", ActionGroup.Movement, Key.M),
        new(GameAction.Fire, "Fire (hold)", ActionGroup.Combat, Key.MouseLeft),
        new(GameAction.Aim, "Aim on / off", ActionGroup.Combat, Key.MouseRight),
        new(GameAction.Reload, "Reload", ActionGroup.Combat, Key.R),
        new(GameAction.Grenade, "Throw a grenade", ActionGroup.Combat, Key.G),
        new(GameAction.Inspect, "Inspect the gun", ActionGroup.Combat, Key.T),
        new(GameAction.Holster, "Holster / take out", ActionGroup.Combat, Key.H),
        new(GameAction.KnifeAttack1, "Knife attack", ActionGroup.Combat, Key.V),
        new(GameAction.KnifeAttack2, "Knife attack, heavy", ActionGroup.Combat, Key.F),
    ];

    public static ActionInfo Info(GameAction action) => All[(int)action];
}
