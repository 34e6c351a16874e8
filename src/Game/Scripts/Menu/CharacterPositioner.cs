using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The menu character on its turntable: the camera frames it in the middle of the main page and to one side of the shop,
/// one finger (or a mouse drag) turns it, two fingers (or the wheel) zoom in the shop, and it dances when shown.
/// </summary>
public class CharacterPositioner : MonoBehaviour
{
    public Transform? characterTransform;
    public Camera? mainCamera;
    public Animator? displayModel_Animator;
    public int countMenuTrick;
    public float rotationSpeed = 8f;
    public float zoomSpeed = 0.2f;
    public bool mainMenu = true;
    public float cameraPosY;
    public float currentFOV;
    public float cordDiff;
    public float currentSize, halfWidth, worldX;
    public Vector3 screenPosition;
    public float minFOV = 40f, maxFOV = 80f;
    public string[] trickAnimations = [];

    /// <summary>Wheel steps count as this many pixels of pinch, so the desktop zoom moves like a finger.</summary>
    public float wheelPinchPixels = 40f;

    /// <summary>
    /// Where the shop framing puts the character across the screen: the middle of the room right of the shop's list and
    /// buttons. Further right (0.9) the turntable and a raised arm ran past the window's edge at 16:9 and 4:3.
    /// </summary>
    public const float ShopViewportX = 0.78f;

    private Vector2? lastMouse;

    protected override void Start()
    {
        if (mainCamera != null && characterTransform != null)
            cordDiff = mainCamera!.transform.position.Z - characterTransform!.position.Z;
        if (mainCamera != null) currentFOV = mainCamera!.fieldOfView;
        CameraMove(0);
    }

    protected override void OnEnable()
    {
        if (displayModel_Animator == null) return;
        int dance = countMenuTrick > 0 ? GameRandom.Range(0, countMenuTrick) : 0;
        displayModel_Animator!.SetTrigger("startDance");
        displayModel_Animator!.SetFloat("menuDance", dance);
    }

    public void CameraMove(int pos)
    {
        if (mainCamera == null) return;
        var cam = mainCamera!.transform;
        cam.position = new Vector3(0, cameraPosY, cam.position.Z);
        mainCamera!.fieldOfView = 60f;
        mainMenu = pos == 0;
        if (pos is 0 or 1)
        {
            screenPosition = pos == 0 ? new Vector3(0.5f, 0.5f, 0) : new Vector3(ShopViewportX, 0.5f, 0);
            if (characterTransform != null)
                characterTransform!.rotation = MathUtil.Euler(0, pos == 0 ? 150f : 215f, 0);
        }
        PositionCharacter();
    }

    public void PositionCharacter()
    {
        if (mainCamera == null) return;
        var cam = mainCamera!.transform;
        float z = cam.position.Z;
        cam.position = new Vector3(0, cameraPosY, z);
        var at = mainCamera!.ViewportToWorldPoint(new Vector3(screenPosition.X, screenPosition.Y, cordDiff));
        cam.position = new Vector3(at.X, cameraPosY, z);
    }

    protected override void Update()
    {
        var mouse = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var mouseDelta = lastMouse is { } last ? mouse - last : Vector2.Zero;
        lastMouse = mouse;
        // A drag that starts on (or crosses) the interface is the interface's.
        var ui = EventSystem.current;
        if (ui.IsPointerOverGameObject()) return;
        var touches = Input.touches;
        foreach (var t in touches)
            if (ui.IsPointerOverGameObject(t.fingerId)) return;
        if (touches.Length == 1 && touches[0].phase == TouchPhase.Moved) Turn(touches[0].deltaPosition.X);
        else if (touches.Length == 0 && Input.GetMouseButton(0) && mouseDelta.X != 0) Turn(mouseDelta.X);

        if (mainMenu) return;
        if (touches.Length == 2)
        {
            var a = touches[0];
            var b = touches[1];
            float d1 = Vector2.Distance(a.position, b.position);
            float d0 = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
            Zoom(d1 - d0);
        }
        else if (touches.Length == 0 && Input.mouseScrollDelta.Y != 0) Zoom(Input.mouseScrollDelta.Y * wheelPinchPixels);
    }

    private void Turn(float dx)
    {
        if (characterTransform == null) return;
        characterTransform!.Rotate(Vector3.UnitY, -(dx * rotationSpeed * Time.deltaTime), true);
    }

    private void Zoom(float spread)
    {
        if (mainCamera == null) return;
        currentFOV = Math.Clamp(currentFOV - spread * zoomSpeed * Time.deltaTime, minFOV, maxFOV);
        mainCamera!.fieldOfView = currentFOV;
    }
}
