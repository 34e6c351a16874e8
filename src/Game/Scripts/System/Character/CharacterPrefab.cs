/*
 * Assembles a complete fighter in code and returns its root object. Build makes the physics body
 * first, then the model child, then the weapons on the model's hand socket, then the character
 * with its attack components, and finally writes the references between them. The order matters,
 * because the socket can only be found once the look is attached and the wiring needs its
 * components to exist. BotPrefab.Build calls it with Enemy and adds navigation, a brain and an
 * overhead plate. WeaponShape also works alone, giving a weapon's look without the shooting parts.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Builds a fighter: a capsule physics body with the character's components, a "Model" child that is the slotted
/// character model (bones, one renderer per catalogue slot, the pose driven by the animator) carrying the event relays,
/// weapon models held at the model's "WeaponSocket", an aim point and a melee volume.
/// </summary>
public static class CharacterPrefab
{
    /// <summary>
    /// The model wears item 0 of every slot until the scene dresses it; <paramref name="bodyColor"/> tints the torso.
    /// <paramref name="attachModel"/> builds another model under the "Model" object instead.
    /// </summary>
    public static GameObject Build<T>(string name, WeaponListSO weapons, Action<GameObject>? attachModel = null, Color? bodyColor = null) where T : Character
    {
        // BotPrefab makes its brain's target mask from the same "Character" layer name, so the two
        // must change together.
        var root = new GameObject(name) { layer = LayerMask.NameToLayer("Character") };
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        // A capsule 1.8 high and centred at 0.9 reaches from 0 to 1.8, which puts the root's
        // origin at the feet.
        capsule.center = new Vector3(0f, 0.9f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        // A kinematic body is not moved by physics; Enemy.StartFalling turns this off, and the
        // frozen rotation then keeps the capsule from tipping over.
        rb.isKinematic = true;
        rb.freezeRotation = true;
        var rig = root.AddComponent<RigBuilder>();
        foreach (var n in Enum.GetNames<DefaultAnim_BlendTree>()) rig.layers.Add(new RigLayer(n));
        rig.layers.Add(new RigLayer("reload"));
        var sources = new AudioSource?[8];
        for (int i = 0; i < sources.Length; i++) sources[i] = root.AddComponent<AudioSource>();

        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        var animator = model.AddComponent<Animator>();
        var relay = model.AddComponent<CharacterAnimation>();
        var audio = model.AddComponent<CharacterAudio>();
        // DefaultLook fetches this controller from the model object, so it must be added before
        // the look is attached.
        var mesh = model.AddComponent<CharacterMeshController>();
        (attachModel ?? (m => DefaultLook(m, bodyColor)))(model);
        // Looked up after the look has run, since the look supplies the bones; if no socket is
        // found, the weapons hang on the root instead.
        var socket = CharacterModel.Socket(model.transform) ?? root.transform;

        // BotPrefab finds this child by its name to give the brain its aim point, so a rename must
        // be made there too.
        var aim = new GameObject("AimTarget");
        aim.transform.SetParent(root.transform, false);
        aim.transform.localPosition = new Vector3(0f, 1.2f, 10f);
        var hand = new GameObject("GrenadeHand");
        hand.transform.SetParent(root.transform, false);
        hand.transform.localPosition = new Vector3(0.3f, 1.6f, 0.6f);

        var weaponsHolder = root.AddComponent<CharacterWeapones>();
        var names = Enum.GetValues<WeaponName>();
        // The array is indexed by the enum's numeric value, so the weapon with value 3 sits at
        // index 3. This needs the values to run from 0 without gaps: with 0, 1 and 5 the length
        // would be 3 and index 5 would throw. The fists entry stays null, so readers must expect
        // that.
        weaponsHolder.weaponModels = new WeaponModel[names.Length];
        foreach (var w in names)
        {
            if (w == WeaponName.fists) continue;
            weaponsHolder.weaponModels[(int)w] = WeaponModelOf(w, socket);
        }

        var c = root.AddComponent<T>();
        var shoot = root.AddComponent<AttackShoot>();
        var closeIn = root.AddComponent<AttackCloseIn>();
        var grenades = root.AddComponent<GrenadeThrow>();
        shoot.character = c;
        shoot.aimTarget = aim.transform;
        closeIn.character = c;
        grenades.character = c;
        grenades.aimTarget = aim.transform;
        grenades.spawnPosition = hand.transform;

        var fist = new GameObject("Fist");
        fist.transform.SetParent(root.transform, false);
        fist.transform.localPosition = new Vector3(0f, 1.1f, 0.7f);
        var fistVolume = fist.AddComponent<SphereCollider>();
        fistVolume.isTrigger = true;
        // At 0.7 ahead with radius 0.45, the volume reaches from 0.25 to 1.15 in front of the
        // root, so it starts just inside the 0.4 body capsule and leaves no gap at close range.
        fistVolume.radius = 0.45f;
        var trigger = fist.AddComponent<AttackTrigger>();
        trigger.volume = fistVolume;
        closeIn.attackTriggers = [trigger];
        closeIn.timesEnable = [0.15f];

        relay.attackShoot = shoot;
        relay.attackCloseIn = closeIn;
        relay.character = c;
        audio.step_audioSource = model.AddComponent<AudioSource>();
        audio.step_audioClip = [SoundBank.Get("step")!, SoundBank.Get("step2")!, SoundBank.Get("step3")!];
        audio.jump_audioSource = model.AddComponent<AudioSource>();
        audio.jump_audioClip = [SoundBank.Get("jump")!];

        c.nickname = name;
        c.animator = animator;
        c.meshController = mesh;
        c.collider = capsule;
        c.rigidbody = rb;
        c.rigBuilder = rig;
        c.characterWeapones = weaponsHolder;
        c.attackShoot = shoot;
        c.attackCloseIn = closeIn;
        c.grenadeThrow = grenades;
        c.characterAudio = audio;
        c.audioSources = sources;
        c.death_SoundsSO = SoundBank.Set("death");
        c.closeInSwing_SoundsSO = SoundBank.Set("swing");
        c.closeInPunch_SoundsSO = SoundBank.Set("punch");
        c.equip_SoundsSO = SoundBank.Set("equip");
        c.characterLand_SoundsSO = SoundBank.Set("land");
        c.throw_audioClip = SoundBank.Get("throw");
        c.reload_audioClip = SoundBank.Get("reload");
        c.SetWeaponList(weapons);
        animator.runtimeAnimatorController = CharacterAnimatorData.Controller;
        // Called at the end so that the audio sources added above on the root and the model
        // already exist.
        Scenes.SoundWiring.Spatial(root);
        return root;
    }

    /// <summary>A weapon's look held at a hand socket: the fighters' weapon models and the menu preview's try-on.</summary>
    public static GameObject WeaponShape(string name, Transform socket)
    {
        var go = new GameObject(name);
        go.transform.SetParent(socket, false);
        var shape = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Shape", Color.FromBytes(40, 40, 44));
        shape.transform.SetParent(go.transform, false);
        shape.transform.localScale = new Vector3(0.1f, 0.15f, 0.5f);
        return go;
    }

    private static WeaponModel WeaponModelOf(WeaponName w, Transform socket)
    {
        var go = WeaponShape("Weapon." + w, socket);
        var spawn = new GameObject("BulletSpawn");
        spawn.transform.SetParent(go.transform, false);
        // The box is 0.5 long and centred on the weapon, so its front is at 0.25 and bullets start
        // 0.1 beyond it.
        spawn.transform.localPosition = new Vector3(0f, 0f, 0.35f);
        var m = go.AddComponent<WeaponModel>();
        m.bullerSpawn = spawn.transform;
        m.particleShoot = EffectLooks.MuzzleFlash(spawn.transform);
        m.shells_ParticleSystem = EffectLooks.Shells(go.transform);
        go.SetActive(false);
        return m;
    }

    private static void DefaultLook(GameObject model, Color? torso)
    {
        CharacterModel.Attach(model);
        var mesh = model.GetComponent<CharacterMeshController>()!;
        CharacterModel.DressDefault(mesh, CatalogueData.Default);
        // The tint follows the default dressing, which would otherwise set the torso after it. A
        // custom attachModel replaces this whole method, so bodyColor has no effect then.
        if (torso is { } c) mesh.SetMeshColor(c, false, 0, TorsoSlot);
    }

    private static readonly int TorsoSlot = Array.IndexOf(CharacterModel.BodySlots, "Torso");
}
