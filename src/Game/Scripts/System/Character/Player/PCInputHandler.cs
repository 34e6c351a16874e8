using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// On a desktop: keys and the mouse stand in for the in-match interface's buttons. The cursor is locked for looking
/// only while the player steers; whenever play stops or the interface needs the pointer it is shown and free.
/// </summary>
public class PCInputHandler : MonoBehaviour
{
    public Player? character;
    public bool isPC;
    public bool cursorEnabled;
    public GameManager? gameManager;
    public ControllerCanvas? controllerCanvas;

    // The mouse button started the current attack, so its release (or the end of steering) stops it.
    private bool mouseAttack;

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

    protected override void OnDisable()
    {
        StopMouseAttack();
        // Nothing steers any more: the pointer goes back to the player.
        if (isPC) ApplyCursor(false);
    }

    /// <summary>The player is steering: alive, in control, and no menu, end screen or full-screen ad in the way.</summary>
    public bool Steering
    {
        get
        {
            if (!isPC || !isActiveAndEnabled || character == null) return false;
            var p = character!;
            if (!p.GetLifeStatus() || !p.ControlsEnabled || Cursor.heldFree) return false;
            return controllerCanvas == null || !controllerCanvas!.NeedsPointer;
        }
    }

    protected override void Update()
    {
        if (!isPC || character == null) return;
        // Keys typed into a text field are the field's (the engine reports none here then). The message box is modal:
        // no pause menu opens under it.
        if (Input.GetKeyDown(KeyCode.Escape) && !InfoDialog.Showing) OnPausePressed();
        bool steering = Steering;
        if (steering)
        {
            if (Input.GetKeyDown(KeyCode.C)) OnChatPressed();
            if (Input.GetKeyDown(KeyCode.I)) OnInventoryPressed();
            if (Input.GetKeyDown(KeyCode.F)) OnFaceSwitchPressed();
        }
        // Re-read: a key above may have opened a menu.
        steering = Steering;
        if (steering && !cursorEnabled && Input.GetMouseButtonDown(0))
        {
            mouseAttack = true;
            Attack(true);
        }
        if (mouseAttack && (Input.GetMouseButtonUp(0) || !steering || cursorEnabled)) StopMouseAttack();
        if (steering)
        {
            if (Input.GetKeyDown(KeyCode.R)) OnReloadPressed();
            if (Input.GetKeyDown(KeyCode.G)) OnGrenadePressed();
            if (Input.GetKeyDown(KeyCode.P)) OpenSceneSettings();
        }
        if (Input.GetKeyDown(KeyCode.K)) ToggleCursor(!cursorEnabled);
        else ApplyCursor(Steering);
    }

    private void StopMouseAttack()
    {
        if (!mouseAttack) return;
        mouseAttack = false;
        Attack(false);
    }

    public void OnPausePressed()
    {
        if (controllerCanvas != null) controllerCanvas!.Pause(true);
    }

    /// <summary>The chat talks to the other players of an online match; offline the key does nothing.</summary>
    public void OnChatPressed()
    {
        if (controllerCanvas != null && !ControllerCanvas.IsOffline) controllerCanvas!.Chat(true);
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

    /// <summary>
    /// The player's choice (K, or a panel opening and closing): shown for clicking the interface, or hidden and locked
    /// for looking, which only takes effect while the player is steering; only on a desktop.
    /// </summary>
    public void ToggleCursor(bool enable)
    {
        if (!isPC) return;
        cursorEnabled = enable;
        ApplyCursor(Steering);
    }

    private void ApplyCursor(bool steering)
    {
        bool locked = steering && !cursorEnabled;
        Cursor.visible = !locked;
        Cursor.lockState = locked ? CursorLockMode.Locked : CursorLockMode.None;
    }
}
