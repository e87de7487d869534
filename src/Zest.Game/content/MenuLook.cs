using System.Numerics;
using Zest.Engine.Animation;
using Zest.Engine.Audio;
using Zest.Engine.Rendering;
using Zest.Game.Menu;

namespace Zest.Game.Content;

/// <summary>What the main menu is made of besides its screens: the theme colour sets, its camera's two positions and its sounds.</summary>
public static class MenuLook
{
    /// <summary>Where the camera goes from its resting place for the settings: aside, lower, turned toward the crates.</summary>
    public static readonly Vector3 SettingsOffset = new(10f, -2.5f, 8f);
    public static readonly Vector3 SettingsTurn = new(6f, -28f, 0f);
    public const float CameraMoveSeconds = 1.2f;

    /// <summary>Ember (orange), Tide (blue) and Moss (green); the menu starts in Ember.</summary>
    public static FlexibleUIData Themes() => new()
    {
        custom1 = new FlexibleUIData.Custom1 { graphic1 = new Color(0.95f, 0.47f, 0.12f, 0.95f), text1 = new Color32(255, 196, 140) },
        custom2 = new FlexibleUIData.Custom2 { graphic2 = new Color(0.16f, 0.5f, 0.93f, 0.95f), text2 = new Color32(150, 205, 255) },
        custom3 = new FlexibleUIData.Custom3 { graphic3 = new Color(0.3f, 0.66f, 0.3f, 0.95f), text3 = new Color32(190, 240, 160) },
    };

    public static readonly string[] ThemeNames = ["Ember", "Tide", "Moss"];

    /// <summary>The menu camera: resting at position 1, gliding to position 2 while "Animate" is above a half, and back.</summary>
    public static AnimatorController CameraMoves()
    {
        var controller = new AnimatorController("menu camera").AddFloat("Animate");
        var layer = controller.BaseLayer;
        layer.BlendTime = 0.25f;
        layer.AddState("Position1", new AnimationClip("Position1", 1f, loop: true).Hold("", Vector3.Zero));
        var there = layer.AddState("ToPosition2",
            new AnimationClip("ToPosition2", CameraMoveSeconds).Move("", Vector3.Zero, Vector3.Zero, SettingsOffset, SettingsTurn));
        var back = layer.AddState("ToPosition1",
            new AnimationClip("ToPosition1", CameraMoveSeconds).Move("", SettingsOffset, SettingsTurn, Vector3.Zero, Vector3.Zero));
        layer.Find("Position1")!.TransitionTo("ToPosition2").When("Animate", ConditionMode.Greater, 0.5f);
        back.TransitionTo("ToPosition2").When("Animate", ConditionMode.Greater, 0.5f);
        there.TransitionTo("ToPosition1").When("Animate", ConditionMode.Less, 0.5f);
        return controller;
    }

    /// <summary>A soft high tick for the pointer arriving over a button.</summary>
    public static AudioClip HoverSound() => Render("hover", 0.06f, t => 0.35f * MathF.Sin(Tau * 2400f * t) * MathF.Exp(-70f * t));

    /// <summary>A short wooden tick for a slider moving.</summary>
    public static AudioClip SliderSound() => Render("slider", 0.04f, t => 0.4f * MathF.Sin(Tau * 900f * t) * MathF.Exp(-110f * t));

    /// <summary>A rising whoosh of filtered noise for the camera moving.</summary>
    public static AudioClip SwooshSound()
    {
        const float seconds = 0.55f;
        var state = 0x2545F491u;
        var low = 0f;
        var band = 0f;
        return Render("swoosh", seconds, t =>
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var noise = state / (float)uint.MaxValue * 2f - 1f;
            // The filter opens as the sound goes on, so the noise seems to rush past.
            var cutoff = 0.02f + 0.25f * (t / seconds);
            low += (noise - low) * cutoff;
            band += (low - band) * 0.5f;
            var envelope = MathF.Sin(MathF.PI * t / seconds);
            return 1.6f * (low - band * 0.5f) * envelope * envelope;
        });
    }

    private const float Tau = MathF.PI * 2f;

    private static AudioClip Render(string name, float seconds, Func<float, float> sample)
    {
        var samples = new float[(int)(seconds * AudioClip.SampleRate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = sample(i / (float)AudioClip.SampleRate);
        return new AudioClip(name, samples);
    }
}
