using System.Numerics;
using Zest.Engine;

namespace Zest.Game.Content;

/// <summary>Flies the lobby screen's camera in a slow circle over the level, looking at its middle.</summary>
public class LobbyFlyover : Component
{
    public float radius = 30f;
    public float height = 14f;
    public float degreesPerSecond = 6f;
    public Vector3 lookAt = new(0f, 1f, 0f);

    private float _angle = 200f;

    protected override void OnStart() => Place();

    protected override void OnUpdate()
    {
        _angle = Rotations.Wrap360(_angle + degreesPerSecond * Time.DeltaTime);
        Place();
    }

    private void Place()
    {
        var radians = _angle * MathF.PI / 180f;
        Transform.Position = new Vector3(MathF.Sin(radians) * radius, height, MathF.Cos(radians) * radius);
        Transform.LookAt(lookAt, Rotations.Up);
    }
}
