using System.Numerics;

namespace Vorbix.Engine;

/// <summary>
/// A perspective or orthographic camera in the game's axes (+X right, +Y up, +Z forward, left-handed). Screen points are
/// in pixels with the origin at the bottom-left, the same as the mouse position. An orthographic camera with no rotation
/// looks down +Z with its position's x, y at the centre of the view.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);

    /// <summary>Parallel projection: sizes do not shrink with distance.</summary>
    public bool orthographic;

    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float orthographicSize = 5f;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one, else none.</summary>
    public static Camera? main
    {
        get
        {
            var cameras = EngineRuntime.Current.Components.cameras;
            return ComponentRegistry.FirstInSceneOrder(cameras, static c => c.CompareTag(MainCameraTag))
                ?? ComponentRegistry.FirstInSceneOrder(cameras, static _ => true);
        }
    }

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>
    /// Pixel x, y (origin bottom-left) and, in z, the distance in front of the camera along its forward axis
    /// (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => orthographic
        ? ProjectOrthographic(world, transform.position, transform.rotation, orthographicSize, pixelWidth, pixelHeight)
        : Project(world, transform.position, transform.rotation, fieldOfView, pixelWidth, pixelHeight);

    /// <summary>
    /// The ray from the camera through a screen pixel (origin bottom-left; z is ignored). An orthographic camera's rays
    /// are parallel, starting in the camera's plane.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen) => orthographic
        ? UnprojectOrthographic(screen, transform.position, transform.rotation, orthographicSize, pixelWidth, pixelHeight)
        : Unproject(screen, transform.position, transform.rotation, fieldOfView, pixelWidth, pixelHeight);

    /// <summary>A world point as a viewport point (0..1 from the bottom-left; z as in <see cref="WorldToScreenPoint"/>).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(pixelWidth > 0 ? s.X / pixelWidth : 0f, pixelHeight > 0 ? s.Y / pixelHeight : 0f, s.Z);
    }

    /// <summary>A viewport point (0..1 from the bottom-left) at distance z along the camera's forward axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
        => ScreenToWorldPoint(new Vector3(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z));

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(screen);
        var fwd = transform.forward;
        float along = Vector3.Dot(ray.direction, fwd);
        return ray.GetPoint(along > 1e-6f ? screen.Z / along : screen.Z);
    }

    public static Vector3 Project(Vector3 world, Vector3 camPos, Quaternion camRot, float fovDeg, int width, int height)
    {
        var local = Vector3.Transform(world - camPos, Quaternion.Inverse(camRot));
        float f = FocalPixels(fovDeg, height);
        float z = local.Z;
        float inv = MathF.Abs(z) < 1e-6f ? 0f : 1f / z;
        return new Vector3(width * 0.5f + local.X * inv * f, height * 0.5f + local.Y * inv * f, z);
    }

    public static Ray Unproject(Vector3 screen, Vector3 camPos, Quaternion camRot, float fovDeg, int width, int height)
    {
        float f = FocalPixels(fovDeg, height);
        var local = new Vector3((screen.X - width * 0.5f) / f, (screen.Y - height * 0.5f) / f, 1f);
        return new Ray(camPos, Vector3.Normalize(Vector3.Transform(local, camRot)));
    }

    public static Vector3 ProjectOrthographic(Vector3 world, Vector3 camPos, Quaternion camRot, float size, int width, int height)
    {
        var local = Vector3.Transform(world - camPos, Quaternion.Inverse(camRot));
        float k = OrthoPixels(size, height);
        return new Vector3(width * 0.5f + local.X * k, height * 0.5f + local.Y * k, local.Z);
    }

    public static Ray UnprojectOrthographic(Vector3 screen, Vector3 camPos, Quaternion camRot, float size, int width, int height)
    {
        float k = OrthoPixels(size, height);
        var local = new Vector3((screen.X - width * 0.5f) / k, (screen.Y - height * 0.5f) / k, 0f);
        return new Ray(camPos + Vector3.Transform(local, camRot), Vector3.Transform(Vector3.UnitZ, camRot));
    }

    // Pixels per world unit: the view's height covers twice the size.
    private static float OrthoPixels(float size, int height) => height * 0.5f / MathF.Max(MathF.Abs(size), 1e-5f);

    private static float FocalPixels(float fovDeg, int height)
        => height * 0.5f / MathF.Tan(Math.Clamp(fovDeg, 1e-3f, 179f) * MathUtil.Deg2Rad * 0.5f);
}
