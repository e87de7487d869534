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
using Zest.Game.World;
using Zest.Net;

namespace Zest.Game.Content;

/// <summary>
/// The player object every peer gets: the networked player with its synchronisers, the four character models,
/// the name tag, the first-person camera and the owner's HUD with its panels.
/// </summary>
public static class PlayerTemplate
{
    public const string Name = "Player";
    /// <summary>
    /// Height while standing. The stance rig above the pivot subtracts its drop: 1.6 - 0.6 = 1.0
    /// crouched and 1.6 - 1.2 = 0.4 prone.
    /// </summary>
    public const float EyeHeight = 1.6f;

    /// <summary>Objects of this layer are the local player's own body, which its first-person camera leaves out.</summary>
    public const int OwnBodyLayer = 8;

    /// <summary>
    /// The layer of the body of a player copy that another device simulates (see <see cref="OwnerSimulatedBody"/>).
    /// The host's car drives through such copies: their own device pushes the player, the copies only follow.
    /// </summary>
    public const int RemoteBodyLayer = 10;

    /// <summary>Widest a name tag is drawn, in world units (about three bodies); a longer name ends in "…".</summary>
    public const float NameTagMaxWidth = 2.4f;

    public static Template Create() => new(Name, Build);

    public static void Build(GameObject root)
    {
        root.AddComponent<NetworkObject>();
        var pn = root.AddComponent<PlayerNetwork>();
        root.AddComponent<ClientNetworkTransform>();
        root.AddComponent<LobbyMember>();
        root.AddComponent<WalkSway>();
        var placement = root.AddComponent<PlayerSpawnPlacement>();
        placement.radius = 6f;

        var body = root.CreateChild("Body");
        var bodyAnimator = body.AddComponent<Animator>();
        bodyAnimator.Controller = PlayerAnimations.Walk();
        root.AddComponent<ClientNetworkAnimator>().Animator = bodyAnimator;
        // The walk bobs the body; the stance poses the models below it, so the two never move the same transform.
        var pose = body.CreateChild("Pose");
        pn.chickenMesh = CharacterModels.Chicken(pose);
        pn.gooseMesh = CharacterModels.Goose(pose);
        pn.speedMesh = CharacterModels.Speed(pose);
        pn.hairspeed = CharacterModels.SpeedHair(pose);
        pn.ballspeed = CharacterModels.SpeedBall(pose);
        pn.terereMesh = CharacterModels.Terere(pose);
        pn.extraMeshes = [CharacterModels.Robo(pose), CharacterModels.Frog(pose)];
        foreach (var extra in pn.extraMeshes) extra!.Enabled = false;
        pn.gooseMesh.Enabled = false;
        pn.speedMesh.Enabled = false;
        pn.terereMesh.Enabled = false;
        pn.hairspeed.SetActive(false);
        pn.ballspeed.SetActive(false);

        var tag = root.CreateChild("NameTag");
        tag.Transform.LocalPosition = new Vector3(0f, 2.45f, 0f);
        pn.playerName = WorldText(tag, "playerName", "", Vector3.Zero, 0.45f, Color.White);
        pn.playerName.MaxWidth = NameTagMaxWidth;
        pn.vipHeader = WorldText(tag, "vipHeader", "VIP", new Vector3(0f, 0.47f, 0f), 0.36f, PlayerNetwork.NameGold);

        // The stance machine lowers the camera's rig and poses the model; its states reach every peer, so others see
        // the player crouch and lie down. Below the rig the lean rig moves and rolls the view, and the pivot below
        // that tilts for looking.
        var stanceAnimator = root.AddComponent<Animator>();
        stanceAnimator.Controller = PlayerAnimations.Stance();
        root.AddComponent<ClientNetworkAnimator>().Animator = stanceAnimator;
        var stance = root.CreateChild("Stance");
        var leanRig = stance.CreateChild("Lean");
        var leanAnimator = leanRig.AddComponent<Animator>();
        leanAnimator.Controller = PlayerAnimations.Lean();
        var pivot = leanRig.CreateChild("CameraPivot");
        pivot.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0.15f);
        var camera = pivot.AddComponent<Camera>();
        pivot.AddComponent<Zest.Game.Weapons.ViewShake>();
        pivot.Tag = "MainCamera";
        camera.FieldOfView = 70f;
        camera.Depth = 0f;
        camera.CullingMask = ~(1 << OwnBodyLayer);
        var ownerOnly = root.AddComponent<OwnerOnly>();
        ownerOnly.target = pivot;
        root.AddComponent<OwnBodyLayer>().parts.Add(body);

        var controller = BuildController(root, pivot.Transform, stanceAnimator, bodyAnimator, pn.terereMesh.GameObject);
        var gun = PlayerArms.Build(root, pn, camera, body);
        var crosshair = BuildHud(root, pn, controller, leanAnimator, camera, gun.gunCamera);
        PlayerGunHud.Build(gun, pn.canv!, crosshair);
        PlayerSoundBoard.Build(gun.GameObject.GetComponent<SoundManagerNet>()!, pn.canv!.GameObject);
        HudStyle.Dress(pn.canv!.GameObject);
    }

    private static FirstPersonController BuildController(GameObject root, Transform pivot, Animator stance, Animator body,
        GameObject terereModel)
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        // The controller turns the body itself; contacts must not tip it over.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        root.AddComponent<OwnerSimulatedBody>().body = rb;
        root.AddComponent<CarSideStep>().body = rb;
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
        fpc.walkingSound = PlayerSounds.Walking();
        fpc.runningSound = PlayerSounds.Running();
        fpc.anim = body;
        var tere = terereModel.AddComponent<Animator>();
        // The terere model hangs under the body, which already bobs.
        tere.Controller = PlayerAnimations.WalkStill();
        fpc.tereAnim = tere;
        fpc.rb = rb;
        fpc.Anims = stance;
        var sounds = root.CreateChild("StanceSounds");
        fpc.crouchSE = StanceSound(sounds, "crouchSE", PlayerSounds.Crouch());
        fpc.proneSE = StanceSound(sounds, "proneSE", PlayerSounds.Prone());
        fpc.standUpSE = StanceSound(sounds, "standUpSE", PlayerSounds.StandUp());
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

    /// <summary>
    /// Creates a child object holding one text label, placed by an offset from its parent, so
    /// moving the tag moves both of its lines.
    /// </summary>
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

    private static DynamicCrosshair BuildHud(GameObject root, PlayerNetwork pn, FirstPersonController fpc,
        Animator leanAnimator, Camera camera, Camera? gunCamera)
    {
        var hud = UiKit.Canvas(root, "HUD", sortOrder: 10);
        pn.playersOnline = UiKit.Text(hud, "playersOnline", "Players Online: 0", new Vector2(0f, 1f), new Vector2(230f, -50f),
            new Vector2(420f, 60f), 34, TextAlignment.MiddleLeft);

        var buttons = BuildMovementControls(hud, fpc);
        var crosshair = PlayerAim.Build(root, hud, fpc, leanAnimator, buttons);
        PlayerBomb.Build(root, hud);
        PlayerPing.Build(hud);
        PlayerConnectionSign.Build(hud);
        PlayerDrone.Build(root, hud, fpc, camera).gunCam = gunCamera;
        // Last, so the panels and the radial menu draw over the other controls.
        PlayerHud.Build(hud, pn);
        return crosshair;
    }

    /// <summary>The movement stick bottom-left; stance, run and jump buttons bottom-right.</summary>
    private static PlayerAim.ControllerButtons BuildMovementControls(GameObject hud, FirstPersonController fpc)
    {
        fpc.js = UiKit.Joystick(hud, "Joystick", new Vector2(0f, 0f), new Vector2(230f, 230f), 300f);

        var corner = new Vector2(1f, 0f);
        var size = new Vector2(150f, 110f);
        return new PlayerAim.ControllerButtons(
            Jump: UiKit.Button(hud, "jump", "Jump", corner, new Vector2(-110f, 100f), size, fpc.jump, Palette.AccentBlue, 30),
            Run: UiKit.Button(hud, "run", "Run", corner, new Vector2(-110f, 230f), size, fpc.run, Palette.AccentBlue, 30),
            Crouch: UiKit.Button(hud, "crouch", "Crouch", corner, new Vector2(-280f, 100f), size, fpc.crouch, Palette.PanelLight, 30),
            Prone: UiKit.Button(hud, "prone", "Prone", corner, new Vector2(-450f, 100f), size, fpc.prone, Palette.PanelLight, 30),
            Stand: UiKit.Button(hud, "stand", "Stand", corner, new Vector2(-280f, 230f), size, fpc.stand, Palette.PanelLight, 30));
    }
}
