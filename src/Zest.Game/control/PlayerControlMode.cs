namespace Zest.Game.Control;

/// <summary>Camera mode of <see cref="PlayerController"/>.</summary>
public enum PlayerControlMode
{
    FirstPerson = 0,
    ThirdPerson = 1,
}
