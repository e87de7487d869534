using System.Numerics;

namespace Zest.Desktop.Demo;

using Zest.Engine;
using Zest.Engine.Rendering;
using Zest.Game.Content;

/// <summary>
/// A look at the player characters side by side on the match level's plaza, under the match's sun and moon, with
/// their name tags: chicken, goose, "speed" (with its hair and ball), terere, Robo and Frog, facing the camera;
/// every other one is posed mid-stride, as a walk swings its limbs.
/// Reachable as <c>--scene Characters</c>.
/// </summary>
public static class CharacterLineup
{
    public const string Name = "Characters";
    public const int BuildIndex = 101;

    public static void Register(Engine engine) => engine.Scenes.Register(BuildIndex, Name, Build);

    public static void Build(Scene scene)
    {
        Level.Build(scene);
        // The match's day and night, so `set LightingManager TimeOfDay 0` shows them at midnight.
        // Early afternoon: the sun stands behind the camera and lights their faces.
        DayNight.Build(scene).TimeOfDay = 13f;
        var names = CharacterModels.Names;
        for (var i = 0; i < names.Count; i++)
        {
            var stand = scene.CreateObject(names[i]);
            stand.Transform.Position = new Vector3(-5.5f + 2.2f * i, 0f, 0f);
            stand.Transform.Rotation = Rotations.Euler(0f, 180f + (i - 2.5f) * 10f, 0f);
            var model = i switch
            {
                0 => CharacterModels.Chicken(stand),
                1 => CharacterModels.Goose(stand),
                2 => CharacterModels.Speed(stand),
                3 => CharacterModels.Terere(stand),
                4 => CharacterModels.Robo(stand),
                _ => CharacterModels.Frog(stand),
            };
            if (i % 2 == 1) model.GetComponent<Zest.Game.Player.ModelLimbs>()?.Swing(MathF.PI / 2f, 1f);
            if (i == 2)
            {
                CharacterModels.SpeedHair(stand);
                CharacterModels.SpeedBall(stand);
            }
            var tag = stand.AddComponent<Zest.Engine.UI.WorldLabel>();
            tag.Text = i == 0 ? "VIP player" : names[i];
            tag.Color = i == 0 ? new Color(1f, 0.92156863f, 0.015686275f) : Color.White;
            tag.Height = 0.3f;
            tag.Offset = new Vector3(0f, 2.45f, 0f);
        }
        var eye = scene.CreateObject("Main Camera");
        eye.Tag = "MainCamera";
        eye.Transform.Position = new Vector3(0f, 1.5f, -6.9f);
        eye.Transform.LookAt(new Vector3(0f, 1.0f, 0f));
        eye.AddComponent<Camera>().FieldOfView = 55f;
    }
}
