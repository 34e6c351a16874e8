using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>
/// Moving props beside the obstacle course: bobbing balloons, swinging pendulums and spinning windmills. None has a
/// collider and all stand well clear of the platforms, so they never get in a runner's way.
/// </summary>
public static class ParkourDecorations
{
    private static readonly Color Balloon = Color.FromBytes(240, 90, 120), BalloonAlt = Color.FromBytes(250, 200, 70),
        Wood = Color.FromBytes(150, 105, 70), Blade = Color.FromBytes(245, 245, 250), Weight = Color.FromBytes(90, 96, 110);

    public static void Build(Transform parent)
    {
        var root = new GameObject("Decorations").transform;
        root.SetParent(parent);
        for (int i = 0; i < 6; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            var balloon = MeshRenderer.CreatePrimitive(PrimitiveShape.Sphere, "Balloon" + i, i % 3 == 0 ? BalloonAlt : Balloon);
            balloon.transform.SetParent(root);
            balloon.transform.position = new Vector3(side * (8f + i % 3), 3f + i * 0.5f, 6f + i * 12f);
            balloon.transform.localScale = new Vector3(1.4f, 1.7f, 1.4f);
            var bob = balloon.AddComponent<OscillatePosition>();
            bob.moveDistance = 1.2f;
            bob.duration = 3f;
            bob.useRandomDelay = true;
        }
        foreach (var (z, side) in new[] { (25f, 1f), (52f, -1f) })
            Pendulum(root, new Vector3(side * 7f, 9f, z));
        foreach (var (z, side) in new[] { (14f, -1f), (40f, 1f), (70f, -1f) })
            Windmill(root, new Vector3(side * 11f, -8f, z));
        for (int i = 0; i < 4; i++)
            Flag(root, new Vector3(i % 2 == 0 ? -6f : 6f, 0f, 10f + i * 18f), i % 2 == 0 ? Balloon : BalloonAlt);
    }

    /// <summary>A flag on a pole that waves through its looping animation, each from its own random start.</summary>
    private static void Flag(Transform root, Vector3 foot, Color colour)
    {
        var pole = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "FlagPole", Wood);
        pole.transform.SetParent(root);
        pole.transform.position = foot + new Vector3(0, 2.5f, 0);
        pole.transform.localScale = new Vector3(0.12f, 5f, 0.12f);
        var hinge = new GameObject("Flag");
        hinge.transform.SetParent(root);
        hinge.transform.position = foot + new Vector3(0, 4.4f, 0);
        var cloth = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Cloth", colour);
        cloth.transform.SetParent(hinge.transform, false);
        cloth.transform.localPosition = new Vector3(0.8f, 0, 0);
        cloth.transform.localScale = new Vector3(1.6f, 1f, 0.05f);
        var animator = hinge.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatedSway.Controller(FlagState, 2.4f);
        hinge.AddComponent<Rnd_Animation>().titleAnim = FlagState;
        var sway = hinge.AddComponent<AnimatedSway>();
        sway.animator = animator;
    }

    private const string FlagState = "Wave";

    /// <summary>A frame with a weight that swings side to side and rests a moment at each end.</summary>
    private static void Pendulum(Transform root, Vector3 top)
    {
        var frame = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "PendulumBeam", Wood);
        frame.transform.SetParent(root);
        frame.transform.position = top + new Vector3(0, 0.3f, 0);
        frame.transform.localScale = new Vector3(0.4f, 0.4f, 3f);
        var pivot = new GameObject("Pendulum").transform;
        pivot.SetParent(root);
        pivot.position = top;
        // Start at one end of the swing so it sways evenly about the vertical.
        pivot.rotation = MathUtil.Euler(0, 0, -35f);
        var rod = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Rod", Wood);
        rod.transform.SetParent(pivot, false);
        rod.transform.localPosition = new Vector3(0, -2.5f, 0);
        rod.transform.localScale = new Vector3(0.15f, 5f, 0.15f);
        var weight = MeshRenderer.CreatePrimitive(PrimitiveShape.Sphere, "Weight", Weight);
        weight.transform.SetParent(pivot, false);
        weight.transform.localPosition = new Vector3(0, -5.2f, 0);
        weight.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
        var swing = pivot.gameObject.AddComponent<OscillateRotation>();
        swing.rotationAxis = Vector3.UnitZ;
        swing.rotationAngle = 70f;
        swing.duration = 3f;
        swing.useRandomDelay = true;
        swing.minRandomDelay = 0.2f;
        swing.maxRandomDelay = 0.6f;
    }

    /// <summary>A post on the water with blades that spin about its facing axis.</summary>
    private static void Windmill(Transform root, Vector3 foot)
    {
        var post = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "WindmillPost", Wood);
        post.transform.SetParent(root);
        post.transform.position = foot + new Vector3(0, 7f, 0);
        post.transform.localScale = new Vector3(0.5f, 14f, 0.5f);
        var hub = new GameObject("WindmillBlades").transform;
        hub.SetParent(root);
        hub.position = foot + new Vector3(0, 14f, 0);
        // Blades face the course.
        hub.rotation = MathUtil.Euler(0, 90f, 0);
        foreach (float angle in new[] { 0f, 90f })
        {
            var blade = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Blade", Blade);
            blade.transform.SetParent(hub, false);
            blade.transform.localRotation = MathUtil.Euler(0, 0, angle);
            blade.transform.localScale = new Vector3(5f, 0.5f, 0.1f);
        }
        var spin = hub.gameObject.AddComponent<RotationScript>();
        spin.rotationAxis = RotationScript.RotationAxis.Z;
        spin.rotationSpeed = 60f;
    }
}
