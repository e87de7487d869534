using System.Numerics;
using Zest.Engine;
using Zest.Engine.Animation;
using Zest.Engine.Audio;
using Zest.Engine.Physics;
using Zest.Engine.Rendering;
using Zest.Engine.UI;
using Zest.Game.Control;
using Zest.Game.Player;
using Zest.Game.Session;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>
/// The player object every peer gets: the networked player with its synchronisers, the four character models,
/// the name tag, the first-person camera and the owner's HUD with the character panel.
/// </summary>
public static class PlayerTemplate
{
    public const string Name = "Player";
    public const float EyeHeight = 1.6f;

    /// <summary>Objects of this layer are the local player's own body, which its first-person camera leaves out.</summary>
    public const int OwnBodyLayer = 8;

    public static Template Create() => new(Name, Build);

    private static readonly string[] CharacterNames = ["Chicken", "Goose", "Speed", "Terere", "Character 5", "Character 6"];

    public static void Build(GameObject root)
    {
        root.AddComponent<NetworkObject>();
        var pn = root.AddComponent<PlayerNetwork>();
        root.AddComponent<ClientNetworkTransform>();
        root.AddComponent<LobbyMember>();
        var placement = root.AddComponent<PlayerSpawnPlacement>();
        placement.radius = 6f;

        var body = root.CreateChild("Body");
        var bodyAnimator = body.AddComponent<Animator>();
        bodyAnimator.Controller = PlayerAnimations.Walk();
        root.AddComponent<ClientNetworkAnimator>();
        pn.chickenMesh = CharacterModels.Chicken(body);
        pn.gooseMesh = CharacterModels.Goose(body);
        pn.speedMesh = CharacterModels.Speed(body);
        pn.hairspeed = CharacterModels.SpeedHair(body);
        pn.ballspeed = CharacterModels.SpeedBall(body);
        pn.terereMesh = CharacterModels.Terere(body);
        pn.gooseMesh.Enabled = false;
        pn.speedMesh.Enabled = false;
        pn.terereMesh.Enabled = false;
        pn.hairspeed.SetActive(false);
        pn.ballspeed.SetActive(false);

        var tag = root.CreateChild("NameTag");
        tag.Transform.LocalPosition = new Vector3(0f, 2.45f, 0f);
        pn.playerName = WorldText(tag, "playerName", "", Vector3.Zero, 0.45f, Color.White);
        pn.vipHeader = WorldText(tag, "vipHeader", "VIP", new Vector3(0f, 0.45f, 0f), 0.3f, PlayerNetwork.NameGold);

        // The stance rig lowers the camera for crouching and lying prone; the pivot below it tilts for looking.
        var stance = root.CreateChild("Stance");
        var stanceAnimator = stance.AddComponent<Animator>();
        stanceAnimator.Controller = PlayerAnimations.Stance();
        var pivot = stance.CreateChild("CameraPivot");
        pivot.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0.15f);
        var camera = pivot.AddComponent<Camera>();
        pivot.Tag = "MainCamera";
        camera.FieldOfView = 70f;
        camera.Depth = 0f;
        camera.CullingMask = ~(1 << OwnBodyLayer);
        var ownerOnly = root.AddComponent<OwnerOnly>();
        ownerOnly.target = pivot;
        root.AddComponent<OwnBodyLayer>().parts.Add(body);

        var controller = BuildController(root, pivot.Transform, stanceAnimator, bodyAnimator, pn.terereMesh.GameObject);
        var gun = PlayerArms.Build(root, pn, camera, body);
        BuildHud(root, pn, controller);
        PlayerGunHud.Build(root.Transform.Find("HUD")!.GameObject, gun, pn);
    }

    private static FirstPersonController BuildController(GameObject root, Transform pivot, Animator stance, Animator body,
        GameObject terereModel)
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        // The controller turns the body itself; contacts must not tip it over.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        root.AddComponent<OwnerSimulatedBody>().body = rb;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);

        var footsteps = root.AddComponent<AudioSource>();
        footsteps.Volume = 0.6f;

        var fpc = root.AddComponent<FirstPersonController>();
        fpc.cameraTransform = pivot;
        fpc.cameraSensitivity = 6f;
        fpc.runspeed = 4f;
        fpc.moveSpeed = fpc.runspeed;
        fpc.runningSpeed = 7f;
        fpc.crSpeed = 2f;
        fpc.prSpeed = 1f;
        fpc._collider = capsule;
        fpc.walkingSound = Synth.Footsteps(2f, 4, seed: 1);
        fpc.runningSound = Synth.Footsteps(3.5f, 4, seed: 2);
        fpc.anim = body;
        var tere = terereModel.AddComponent<Animator>();
        // The terere model hangs under the body, which already bobs.
        tere.Controller = PlayerAnimations.WalkStill();
        fpc.tereAnim = tere;
        fpc.rb = rb;
        fpc.Anims = stance;
        var sounds = root.CreateChild("StanceSounds");
        fpc.crouchSE = StanceSound(sounds, "crouchSE", Synth.Footstep(3));
        fpc.proneSE = StanceSound(sounds, "proneSE", Synth.Footstep(4));
        fpc.standUpSE = StanceSound(sounds, "standUpSE", Synth.Footstep(5));
        fpc.jumpForce = 350f;
        fpc.smoothTime = 0.15f;
        return fpc;
    }

    private static AudioSource StanceSound(GameObject parent, string name, AudioClip clip)
    {
        var source = parent.CreateChild(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    private static WorldLabel WorldText(GameObject parent, string name, string text, Vector3 offset, float height, Color color)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = offset;
        var label = o.AddComponent<WorldLabel>();
        label.Text = text;
        label.Color = color;
        label.Height = height;
        return label;
    }

    private static void BuildHud(GameObject root, PlayerNetwork pn, FirstPersonController fpc)
    {
        var hud = UiKit.Canvas(root, "HUD", sortOrder: 10);
        var canv = hud.AddComponent<CanvasMultiFunction>();
        pn.canv = canv;

        pn.playersOnline = UiKit.Text(hud, "playersOnline", "Players Online: 0", new Vector2(0f, 1f), new Vector2(230f, -50f),
            new Vector2(420f, 60f), 34, TextAlignment.MiddleLeft);

        var panel = UiKit.Panel(hud, "CharacterPanel", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1380f, 560f), Palette.Panel);
        UiKit.Text(panel, "Caption", "Pick your character", new Vector2(0.5f, 1f), new Vector2(0f, -55f), new Vector2(900f, 70f), 46);
        canv.panels.Add(panel);

        Action[] selects = [pn.selectChar0, pn.selectChar1, pn.selectChar2, pn.selectChar3, pn.selectChar4, pn.selectChar5];
        var markers = new Label[selects.Length];
        for (var i = 0; i < selects.Length; i++)
        {
            var column = i % 3;
            var row = i / 3;
            var offset = new Vector2(-440f + column * 440f, 60f - row * 200f);
            UiKit.Button(panel, "char" + i, CharacterNames[i], new Vector2(0.5f, 0.5f), offset, new Vector2(400f, 120f), selects[i],
                i < 4 ? Palette.AccentBlue : Palette.PanelLight, 38);
            markers[i] = UiKit.Text(panel, "selected" + i, "selected", new Vector2(0.5f, 0.5f), offset + new Vector2(0f, -82f),
                new Vector2(400f, 40f), 28, color: Palette.Accent);
        }
        pn.selectedTxts = markers;

        BuildMovementControls(hud, fpc);
        PlayerBomb.Build(root, hud);
        PlayerPing.Build(hud);
    }

    /// <summary>The movement stick bottom-left; stance, run and jump buttons bottom-right.</summary>
    private static void BuildMovementControls(GameObject hud, FirstPersonController fpc)
    {
        fpc.js = UiKit.Joystick(hud, "Joystick", new Vector2(0f, 0f), new Vector2(230f, 230f), 300f);

        var corner = new Vector2(1f, 0f);
        var size = new Vector2(150f, 110f);
        UiKit.Button(hud, "jump", "Jump", corner, new Vector2(-110f, 100f), size, fpc.jump, Palette.AccentBlue, 30);
        UiKit.Button(hud, "run", "Run", corner, new Vector2(-110f, 230f), size, fpc.run, Palette.AccentBlue, 30);
        UiKit.Button(hud, "crouch", "Crouch", corner, new Vector2(-280f, 100f), size, fpc.crouch, Palette.PanelLight, 30);
        UiKit.Button(hud, "prone", "Prone", corner, new Vector2(-450f, 100f), size, fpc.prone, Palette.PanelLight, 30);
        UiKit.Button(hud, "stand", "Stand", corner, new Vector2(-280f, 230f), size, fpc.stand, Palette.PanelLight, 30);
    }
}
