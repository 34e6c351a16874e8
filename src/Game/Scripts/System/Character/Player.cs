using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The local player's character.</summary>
[Stub("the local player work completes the class")]
public class Player : Character
{
    public PlayerController? playerController;
    public PlayerRotate? playerRotate;
    public CameraController? cameraController;
    public PCInputHandler? pCInputHandler;
    public ControllerCanvas? controllerCanvas;
    public int grenadeTrowCount;

    [Stub]
    public void CameraShake(Vector3 position, float radius, float intensity)
    {
    }

    [Stub]
    public virtual void InitialPlayer(GameManager gameManager, ControllerCanvas? controllerCanvas, ScenePoolObjects? scenePoolObjects)
    {
        this.gameManager = gameManager;
        this.controllerCanvas = controllerCanvas;
        if (scenePoolObjects != null) InitialPoolObject(scenePoolObjects!);
    }

    /// <summary>Look control off while the value is true (a menu is open).</summary>
    [Stub]
    public void PlayerRotate(bool value)
    {
        if (playerRotate != null) playerRotate!.enabled = !value;
    }

    [Stub]
    public void Jump()
    {
    }

    [Stub]
    public void SwapFaceMode()
    {
    }
}

/// <summary>The local player's movement.</summary>
[Stub("the local player work completes the class")]
public class PlayerController : MonoBehaviour
{
    public float speed = 5f;
    public float jumpHeight = 1.2f;
    public bool allowDoubleJump;

    public float Speed { get => speed; set => speed = value; }

    public float JumpHeight { get => jumpHeight; set => jumpHeight = value; }

    public bool SetDoubleJump { set => allowDoubleJump = value; }
}

/// <summary>The local player's look and aim.</summary>
[Stub("the local player work completes the class")]
public class PlayerRotate : MonoBehaviour
{
    public float cameraSensitivity;

    public void SetCameraSens(int value) => cameraSensitivity = value + 8;
}

/// <summary>The local player's camera rig.</summary>
[Stub("the camera work completes the class")]
public class CameraController : MonoBehaviour
{
    public bool postProcessing;

    public bool PostProcessing { get => postProcessing; set => postProcessing = value; }
}

/// <summary>Desktop keys and the cursor.</summary>
[Stub("the desktop input work completes the class")]
public class PCInputHandler : MonoBehaviour
{
    public bool cursorEnabled;

    public void ToggleCursor(bool enable) => cursorEnabled = enable;
}
