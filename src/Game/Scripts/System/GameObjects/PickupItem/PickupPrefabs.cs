/*
 * Builds map objects in code and wires their components together. The private Pickup method
 * assembles what the collectable items share, and Medkit, BoostPickup, Collectible and EventLoot
 * then set the value, colour and shape that differ. WeaponPickup, JumpPad and DestructibleProp
 * build their own objects, because other components than PickupItem drive them. Each builder
 * returns the root object, already placed at the given position.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Map object builders: a medkit, boost candies, collectibles, event loot, weapons, a jump pad and a destructible prop.</summary>
public static class PickupPrefabs
{
    /// <summary>
    /// The root carries the trigger, sound, animator and PickupItem, while the visible shape is a
    /// child, so PickupItem can hide the model without switching off the rest.
    /// </summary>
    private static PickupItem Pickup(string name, Vector3 position, PickupItem.PickupType type, PrimitiveShape shape, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.radius = 0.8f;
        trigger.isTrigger = true;
        var model = MeshRenderer.CreatePrimitive(shape, "Model", color);
        model.transform.SetParent(go.transform, false);
        model.transform.localPosition = new Vector3(0, 0.5f, 0);
        model.transform.localScale = new Vector3(0.5f);
        // The collect effect hangs on the root because it plays just as the model is hidden; the
        // glint hangs on the model and disappears with it.
        var particles = EffectLooks.Collect(go.transform, color);
        EffectLooks.Glint(model.transform, color);
        var p = go.AddComponent<PickupItem>();
        p.pickupType = type;
        p.trigger = trigger;
        p.model = model;
        p.itemMatchingEffect = particles;
        p.audioSource = go.AddComponent<AudioSource>();
        Scenes.SoundWiring.Pickup(p.audioSource);
        p.outline = model.AddComponent<Outline>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = PickupMotion.Controller;
        p.animator = animator;
        // The motion sits on the model, so the spin and bob leave the root and its trigger in
        // place; it reads the animator on the root.
        model.AddComponent<PickupMotion>().animator = animator;
        return p;
    }

    public static GameObject Medkit(Vector3 position, int heal = 1000)
    {
        var p = Pickup("Medkit", position, PickupItem.PickupType.Health, PrimitiveShape.Box, Color.FromBytes(230, 60, 60));
        // ApplyHealth restores this amount each time the medkit is taken.
        p.value_Int = heal;
        return p.gameObject;
    }

    /// <summary>The candy colour of each boost pickup: the quests count them by colour.</summary>
    public static Color CandyColor(PickupItem.PickupType boost) => boost switch
    {
        PickupItem.PickupType.HallucinationBoost => Color.FromBytes(80, 210, 90),
        PickupItem.PickupType.BlindBoost => Color.FromBytes(230, 60, 70),
        PickupItem.PickupType.DiminishingBoost => Color.FromBytes(250, 210, 50),
        _ => Color.FromBytes(170, 90, 255),
    };

    public static GameObject BoostPickup(Vector3 position, PickupItem.PickupType boost = PickupItem.PickupType.HallucinationBoost)
    {
        var p = Pickup("BoostPickup." + boost, position, boost, PrimitiveShape.Sphere, CandyColor(boost));
        return p.gameObject;
    }

    /// <summary>A product lying on the map: shown until the profile owns it.</summary>
    public static GameObject Collectible(Vector3 position, string productId)
    {
        var p = Pickup("Collectible." + productId, position, PickupItem.PickupType.Collectible, PrimitiveShape.Cylinder, Color.FromBytes(255, 196, 40));
        // PickupItem.Start uses this id to check ownership, so it has to be set before Start runs.
        p.value_String = productId;
        // Replaces the shared 0.5 scale with a thin disc, and the 90 degree turn stands it on edge
        // like a coin. PickupMotion takes both as its starting pose.
        p.model!.transform.localScale = new Vector3(0.6f, 0.08f, 0.6f);
        p.model.transform.localRotation = MathUtil.Euler(90, 0, 0);
        return p.gameObject;
    }

    /// <summary>A piece of event currency; it does not come back once taken.</summary>
    public static GameObject EventLoot(Vector3 position)
    {
        var p = Pickup("EventLoot", position, PickupItem.PickupType.EventLoot, PrimitiveShape.Box, Color.FromBytes(90, 200, 255));
        // Tilts the cube on two axes; the spin about the vertical keeps this tilt.
        p.model!.transform.localRotation = MathUtil.Euler(45, 0, 45);
        p.model.transform.localScale = new Vector3(0.35f);
        return p.gameObject;
    }

    /// <summary>A weapon on the ground: whoever touches it first takes it.</summary>
    public static GameObject WeaponPickup(Vector3 position, WeaponSO weapon)
    {
        var go = new GameObject("WeaponPickup." + weapon.name);
        go.transform.position = position;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.radius = 0.8f;
        trigger.isTrigger = true;
        var model = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Model", Color.FromBytes(60, 64, 72));
        model.transform.SetParent(go.transform, false);
        model.transform.localPosition = new Vector3(0, 0.4f, 0);
        model.transform.localScale = new Vector3(0.15f, 0.2f, 0.8f);
        model.AddComponent<Outline>();
        // Weapon takes the place of PickupItem here, so the timers and managers of the other
        // pickups do not apply.
        go.AddComponent<Weapon>().weaponSO = weapon;
        return go;
    }

    public static GameObject JumpPad(Vector3 position, float height = 4f)
    {
        var go = MeshRenderer.CreatePrimitive(PrimitiveShape.Cylinder, "JumpPad", Color.FromBytes(60, 200, 120));
        go.transform.position = position;
        go.transform.localScale = new Vector3(1.5f, 0.1f, 1.5f);
        var trigger = go.AddComponent<BoxCollider>();
        // The size is scaled by the pad itself: 6 times 0.1 gives a trigger 0.6 high over a 1.5 by
        // 1.5 base, tall enough to reach above the flat disc.
        trigger.size = new Vector3(1f, 6f, 1f);
        trigger.isTrigger = true;
        // Booster passes this height to the character's JumpBooster when one enters the trigger.
        go.AddComponent<Booster>().value = height;
        Scenes.SoundWiring.JumpPad(go);
        return go;
    }

    public static GameObject DestructibleProp(Vector3 position, int health = 350)
    {
        var go = new GameObject("DestructProp");
        go.transform.position = position;
        var col = go.AddComponent<BoxCollider>();
        col.size = new Vector3(1f);
        // Raising the centre by half the box's height puts its bottom at the given position; the
        // model and the navigation obstacle use the same offset.
        col.center = new Vector3(0, 0.5f, 0);
        var model = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Model", Color.FromBytes(150, 110, 70));
        model.transform.SetParent(go.transform, false);
        model.transform.localPosition = new Vector3(0, 0.5f, 0);
        var particles = EffectLooks.Debris(go.transform, Color.FromBytes(150, 110, 70));
        var prop = go.AddComponent<DestructObject>();
        // With the default 350, a fragment grenade at its default damage of 80 to 125 needs three
        // to five blasts to break the prop.
        prop.health = health;
        prop.collider = col;
        prop.model = model;
        // The debris hangs on the root, not on the model, so it stays visible after Destruct hides
        // the model.
        prop.particleSystem = particles;
        prop.audioSource = go.AddComponent<AudioSource>();
        Scenes.SoundWiring.PlaceSound(prop.audioSource, "break");
        // Bots path around the crate while it stands; breaking it stops the carve.
        var obstacle = go.AddComponent<NavMeshObstacle>();
        obstacle.center = new Vector3(0, 0.5f, 0);
        obstacle.carving = true;
        // Destruct needs this reference to stop the carving; without it bots would keep walking
        // around a prop that is gone.
        prop.navMeshObstacle = obstacle;
        return go;
    }
}
