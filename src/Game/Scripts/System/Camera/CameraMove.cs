/*
 * Moves the rig towards its target every LateUpdate, after SetData or RenewalData has named one.
 * SetData also jumps to the target at once, while RenewalData leaves the rig where it is, so it
 * glides over to the new target.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The follow camera of cut-scenes and spectating: the rig glides after its target.</summary>
public class CameraMove : MonoBehaviour
{
    public float lerpPos = 25f;
    public float collisLerpPos = 5f;
    public Transform? t_camera;
    public Vector3 camera_offset;
    public Vector3 camera_rotate;
    public RaycastHit hit;
    [Optional("set at run time when the camera is given a character to follow")]
    public Transform? target;
    public LayerMask layerMask;

    public bool EnableCamera
    {
        set => gameObject.SetActive(value);
    }

    public void SetData(Transform target, Vector3 camPos)
    {
        this.target = target;
        if (t_camera != null) t_camera!.localPosition = camPos;
        transform.SetPositionAndRotation(target.position, target.rotation);
    }

    public void RenewalData(Transform target)
    {
        this.target = target;
        if (t_camera != null) t_camera!.localPosition = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        // At 0.02 s a frame covers 0.02 * 25 = half of the remaining way; from 0.04 s on, the cap
        // at 1 puts the rig right on the target.
        float f = MathF.Min(1f, Time.deltaTime * lerpPos);
        transform.position = Vector3.Lerp(transform.position, target!.position, f);
        transform.rotation = Quaternion.Lerp(transform.rotation, target.rotation, f);
    }
}
