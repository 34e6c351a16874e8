/*
 * Places the camera each LateUpdate by casting a sphere from the rig along the rotated offset. A
 * hit sets the camera's local depth at once; a clear way lets it glide back to the offset. Initial
 * sets that offset, and the boost effects separately switch post-processing settings and the field
 * of view.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The local player's camera rig: keeps the camera at the face mode's offset, pulls it in front of walls and carries the
/// screen effects of the hallucination and blind boosts.
/// </summary>
public class CameraController : MonoBehaviour
{
    public float collisLerpPos = 5f;
    public float wallSetback = 0.1f;
    public float cameraSpacing = 0.5f;
    public Transform? t_camera;
    public Camera? playerCamera;
    public PostProcessLayer? postProcessLayer;
    public PostProcessVolume? postProcessVolume;
    public Player? player;
    public float cameraRadius = 0.2f;
    public Vector3 camera_offset;
    public LayerMask layerMask;
    public RaycastHit hit;
    private ChromaticAberration? chromaticAberration;
    private DepthOfField? depthOfField;

    /// <summary>The layers the wall test passes through: characters, projectiles and helpers.</summary>
    public static int WallMask => ~LayerMask.GetMask("Character", "CameraZoomIgnore", "Projectile", "TechnicalObject", "Grenade");

    /// <summary>The layer's state as last asked for (kept even while the rig has no layer).</summary>
    public bool PostProcessing
    {
        get => postProcessing;
        set
        {
            postProcessing = value;
            if (postProcessLayer != null) postProcessLayer!.enabled = value;
        }
    }

    private bool postProcessing;

    public bool EnableCamera
    {
        set => gameObject.SetActive(value);
    }

    /// <summary>
    /// Replaces whatever mask was set on the component before Start.
    /// </summary>
    protected override void Start() => layerMask = WallMask;

    public void Initial(Vector3 camPos)
    {
        camera_offset = camPos;
        if (t_camera != null) t_camera!.localPosition = camPos;
    }

    protected override void LateUpdate()
    {
        if (t_camera == null) return;
        var cam = t_camera!;
        var origin = transform.position;
        var dir = Vector3.Transform(camera_offset, transform.rotation);
        float length = camera_offset.Length();
        // The length test avoids dividing by zero when the offset is zero, as the direction must
        // have unit length.
        if (length > 1e-5f && Physics.SphereCast(origin, cameraRadius, dir / length, out hit, length, layerMask, QueryTriggerInteraction.Ignore))
        {
            var local = cam.localPosition;
            float distance = Vector3.Distance(origin, hit.point);
            // Only the depth changes. A wall point 3 units away gives 3 - 0.1 = 2.9, so Z is -2.9;
            // one 0.4 away gives 0.3, which is raised to cameraSpacing, so Z is -0.5.
            cam.localPosition = new Vector3(local.X, local.Y, -MathF.Max(cameraSpacing, distance - wallSetback));
            return;
        }
        // A frame of 0.02 s covers 0.02 * 5 = 10% of the remaining way; the cap at 1 stops a long
        // frame from overshooting.
        float f = MathF.Min(1f, Time.deltaTime * collisLerpPos);
        cam.localPosition = Vector3.Lerp(cam.localPosition, camera_offset, f);
    }

    public void HallucinationEffect(bool value)
    {
        // The setting is looked up on first use and kept. If the volume or setting is absent, the
        // lookup is tried again on the next call and only the field of view changes.
        if (chromaticAberration is null && postProcessVolume != null && postProcessVolume!.profile.TryGetSettings<ChromaticAberration>(out var ca)) chromaticAberration = ca;
        if (chromaticAberration is not null) chromaticAberration.active = value;
        if (playerCamera != null) playerCamera!.fieldOfView = value ? 120f : 60f;
    }

    public void BlindEffect(bool value)
    {
        if (depthOfField is null && postProcessVolume != null && postProcessVolume!.profile.TryGetSettings<DepthOfField>(out var dof)) depthOfField = dof;
        if (depthOfField is not null) depthOfField.active = value;
    }
}
