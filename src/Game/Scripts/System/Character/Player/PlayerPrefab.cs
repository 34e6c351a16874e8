using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Builds the local player: the character body moved by a character controller, the movement and look components, the
/// camera rig (pitch pivot with the wall pull, then the camera that shakes) and the desktop keys.
/// </summary>
public static class PlayerPrefab
{
    public const float EyeHeight = 1.6f;

    public static Player Build(WeaponListSO weapons, string name = "Player")
    {
        var root = CharacterPrefab.Build<Player>(name, weapons);
        var p = root.GetComponent<Player>()!;

        // The controller is the body's collider: a second capsule would block its own sweeps.
        if (root.GetComponent<CapsuleCollider>() is { } capsule) EngineObject.DestroyImmediate(capsule);
        if (root.GetComponent<Rigidbody>() is { } body) EngineObject.DestroyImmediate(body);
        var cc = root.AddComponent<CharacterController>();
        cc.radius = 0.4f;
        cc.height = 1.8f;
        cc.center = new Vector3(0f, 0.9f, 0f);
        p.collider = cc;
        p.rigidbody = null;

        var fall = root.AddComponent<CharacterFallDamage>();
        fall.enabled = false;
        var move = root.AddComponent<PlayerController>();
        move.player = p;
        move.characterController = cc;
        move.characterFallDamage = fall;

        var pivot = new GameObject("CameraPivot");
        pivot.transform.SetParent(root.transform, false);
        pivot.transform.localPosition = new Vector3(0f, EyeHeight, 0f);
        var rig = pivot.AddComponent<CameraController>();
        var arm = new GameObject("CameraArm");
        arm.transform.SetParent(pivot.transform, false);
        var camObject = new GameObject("PlayerCamera") { tag = Camera.MainCameraTag };
        camObject.transform.SetParent(arm.transform, false);
        var cam = camObject.AddComponent<Camera>();
        var shake = camObject.AddComponent<CameraShake>();
        var layer = camObject.AddComponent<PostProcessLayer>();
        layer.enabled = false;
        var volume = camObject.AddComponent<PostProcessVolume>();
        volume.profile.AddSettings<ChromaticAberration>().active = false;
        volume.profile.AddSettings<DepthOfField>().active = false;
        rig.t_camera = arm.transform;
        rig.playerCamera = cam;
        rig.postProcessLayer = layer;
        rig.postProcessVolume = volume;
        rig.player = p;

        // The aim point glides on its own, so it must not turn with the body.
        var aim = root.transform.Find("AimTarget");
        if (aim != null) aim!.SetParent(null, true);

        var look = root.AddComponent<PlayerRotate>();
        look.player = p;
        look.camera_Transform = pivot.transform;
        look.innerCamera_Transform = camObject.transform;
        look.target = aim;
        look.aimLayerMask = LayerMask.GetMask("Ignore Raycast", "CameraZoomIgnore", "Projectile", "TechnicalObject", "Grenade");

        var keys = root.AddComponent<PCInputHandler>();
        keys.character = p;

        p.playerCamera = cam;
        p.playerCameraObject = camObject;
        p.characterController = cc;
        p.impactTarget_AudioSource = root.AddComponent<AudioSource>();
        p.damage_AudioSource = root.AddComponent<AudioSource>();
        Scenes.SoundWiring.Player(p);
        p.playerController = move;
        p.playerRotate = look;
        p.cameraController = rig;
        p.cameraShake = shake;
        p.pCInputHandler = keys;
        p.playerNetworkSync = root.AddComponent<PlayerNetworkSync>();
        // "move" sends where the player aims.
        p.playerNetworkSync.aimTarget = aim;
        p.playerNetworkSync.characterController = cc;
        p.podiumCharacterBar = PodiumLabel(root.transform);

        return p;
    }

    /// <summary>The player's own plate, shown only on the victory podium: name, kills and the MVP mark.</summary>
    private static CharacterBar PodiumLabel(Transform root)
    {
        var bar = BotPrefab.Bar(root);
        bar.gameObject.name = "PodiumLabel";
        foreach (var part in new Component?[] { bar.nameText, bar.healthSlider, bar.level_Image })
            if (part != null) part.gameObject.SetActive(false);
        bar.gameObject.SetActive(false);
        return bar;
    }
}
