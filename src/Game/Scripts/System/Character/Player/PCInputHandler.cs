using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>On a desktop: keys and the mouse stand in for the in-match interface's buttons; the cursor is locked for looking.</summary>
public class PCInputHandler : MonoBehaviour
{
    public Player? character;
    public bool isPC;
    public bool cursorEnabled;
    public GameManager? gameManager;
    public ControllerCanvas? controllerCanvas;

    protected override void Start()
    {
        // One click must never count as a mouse click and a touch at once.
        Input.simulateTouchWithMouse = false;
        isPC = SystemInfo.deviceType == DeviceType.Desktop;
        if (character == null) character = GetComponent<Player>();
        if (!isPC)
        {
            enabled = false;
            return;
        }
        if (character != null) gameManager = character!.GetGameManager;
        if (gameManager != null) controllerCanvas = gameManager!.ControllerCanvas;
        ToggleCursor(false);
    }

    protected override void Update()
    {
        if (!isPC || character == null) return;
        var p = character!;
        // Nothing to steer while dead or once the match has ended.
        if (!p.GetLifeStatus() || !p.ControlsEnabled) return;
        if (Input.GetKeyDown(KeyCode.Escape)) OnPausePressed();
        if (Input.GetKeyDown(KeyCode.C)) OnChatPressed();
        if (Input.GetKeyDown(KeyCode.I)) OnInventoryPressed();
        if (Input.GetKeyDown(KeyCode.F)) OnFaceSwitchPressed();
        if (Input.GetMouseButtonDown(0)) Attack(!cursorEnabled);
        if (Input.GetMouseButtonUp(0)) Attack(false);
        if (Input.GetKeyDown(KeyCode.R)) OnReloadPressed();
        if (Input.GetKeyDown(KeyCode.G)) OnGrenadePressed();
        if (Input.GetKeyDown(KeyCode.P)) OpenSceneSettings();
        if (Input.GetKeyDown(KeyCode.K)) ToggleCursor(!cursorEnabled);
    }

    public void OnPausePressed()
    {
        if (controllerCanvas != null) controllerCanvas!.Pause(true);
    }

    public void OnChatPressed()
    {
        if (controllerCanvas != null) controllerCanvas!.Chat(true);
    }

    public void OnInventoryPressed()
    {
        if (controllerCanvas != null) controllerCanvas!.SandboxMenu(true);
    }

    public void OnFaceSwitchPressed()
    {
        if (character != null) character!.SwapFaceMode();
    }

    public void Attack(bool value)
    {
        if (character != null) character!.SetAttack(value);
    }

    public void OnReloadPressed()
    {
        if (controllerCanvas != null) controllerCanvas!.Reload();
    }

    public void OnGrenadePressed()
    {
        if (character != null) character!.GrenadeTrow(0);
    }

    public void OpenSceneSettings()
    {
        if (controllerCanvas != null) controllerCanvas!.SandboxSettings(true);
    }

    /// <summary>Shows the cursor for clicking the interface, or hides and locks it for looking; only on a desktop.</summary>
    public void ToggleCursor(bool enable)
    {
        if (!isPC) return;
        cursorEnabled = enable;
        Cursor.visible = enable;
        Cursor.lockState = enable ? CursorLockMode.None : CursorLockMode.Locked;
    }
}
