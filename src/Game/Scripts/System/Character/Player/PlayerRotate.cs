using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The local player's look: the mouse on a desktop, or a finger dragged on the right half of the screen, turns the body
/// and pitches the camera; the aim point the bullets fly to follows the view.
/// </summary>
public class PlayerRotate : MonoBehaviour
{
    public float cameraSensitivity = 8f;
    public float minAngle = -45f;
    public float maxAngle = 50f;
    public Transform? camera_Transform;
    public Transform? innerCamera_Transform;
    public Character? player;
    public Transform? target;
    public int rightFingerId = -1;
    public float mouseX;
    public float mouseY;
    public int halfScreenWidth;
    public float cameraPitch;
    public bool deviceType;
    public Vector2 lookInput;
    public LayerMask aimLayerMask;
    public float maxDistance = 30f;
    public float minDistance = 10f;
    public float moveSpeed = 50f;

    public void SetCameraSens(int value) => cameraSensitivity = value + 8;

    /// <summary>
    /// The mouse delta is already a distance, so it is not scaled by the frame time; this fixed frame keeps the turn per
    /// pixel what the per-time formula gave at 60 frames per second.
    /// </summary>
    public const float MouseReferenceFrame = 1f / 60f;

    protected override void Start()
    {
        rightFingerId = -1;
        deviceType = SystemInfo.deviceType == DeviceType.Desktop;
        halfScreenWidth = Screen.width / 2;
    }

    protected override void OnDisable() => rightFingerId = -1;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (deviceType)
        {
            // A free cursor is pointing at the interface, not looking around.
            bool looking = Cursor.lockedNow;
            mouseX = looking ? MouseReferenceFrame * (Input.GetAxis("Mouse X") * cameraSensitivity * 20f) : 0f;
            mouseY = looking ? MouseReferenceFrame * (Input.GetAxis("Mouse Y") * cameraSensitivity * 20f) : 0f;
            Look(mouseX, mouseY);
        }
        else
        {
            ReadTouches(dt);
            if (rightFingerId != -1) Look(lookInput.X, lookInput.Y);
        }
        Aim(dt);
    }

    private void Look(float yaw, float pitch)
    {
        cameraPitch = Math.Clamp(cameraPitch - pitch, minAngle, maxAngle);
        if (camera_Transform != null) camera_Transform!.localRotation = MathUtil.Euler(cameraPitch, 0f, 0f);
        var body = player != null ? player!.transform : transform;
        body.Rotate(Vector3.UnitY, yaw);
    }

    private void ReadTouches(float dt)
    {
        foreach (var t in Input.touches)
        {
            switch (t.phase)
            {
                case TouchPhase.Began:
                    // A finger that lands on an interface control presses it and does not steer the view.
                    if (t.position.X > halfScreenWidth && rightFingerId == -1 && !OverInterface(t.fingerId))
                    {
                        rightFingerId = t.fingerId;
                        lookInput = Vector2.Zero;
                    }
                    break;
                case TouchPhase.Moved:
                    if (t.fingerId == rightFingerId) lookInput = t.deltaPosition * cameraSensitivity * dt;
                    break;
                case TouchPhase.Stationary:
                    if (t.fingerId == rightFingerId) lookInput = Vector2.Zero;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (t.fingerId == rightFingerId) rightFingerId = -1;
                    break;
            }
        }
    }

    private static bool OverInterface(int fingerId) => Engine.UI.EventSystem.current.IsPointerOverGameObject(fingerId);

    private void Aim(float dt)
    {
        if (target == null || innerCamera_Transform == null) return;
        var origin = innerCamera_Transform!.position;
        var dir = Vector3.Normalize(innerCamera_Transform.forward);
        var desired = AimPoint(origin, dir, ~aimLayerMask.value, maxDistance, minDistance);
        target!.position = MathUtil.MoveTowards(target.position, desired, moveSpeed * dt);
    }

    /// <summary>The hit point when it is at least <paramref name="near"/> away, else the point at the ray's full length.</summary>
    public static Vector3 AimPoint(Vector3 origin, Vector3 dir, int mask, float far, float near)
    {
        if (Physics.Raycast(origin, dir, out var hit, far, mask, QueryTriggerInteraction.Ignore) && hit.distance >= near) return hit.point;
        return origin + dir * far;
    }
}
