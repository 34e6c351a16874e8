/*
 * Builds a small playable scene for the player tests and turns simple calls into input frames. The
 * recording classes replace the server sync and the manager hooks with lists that a test can read.
 * Hold, MouseButton and Finger only change remembered state; a Frame call copies that state into
 * new input and device frames, feeds them and steps the harness once. A world must be disposed,
 * since it resets shared static state at both ends.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game;

namespace Vorbix.Game.Tests.PlayerTests;

/// <summary>Records what the player sends to the game server.</summary>
public sealed class RecordingSync : PlayerNetworkSync
{
    public readonly List<PlayerActionEnum> Actions = new();

    /// <summary>
    /// The base method is not called, so an action is only listed, in the order it was sent.
    /// </summary>
    public override void SendAction(PlayerActionEnum action) => Actions.Add(action);
}

/// <summary>Records the manager hooks the player calls.</summary>
public sealed class RecordingManager : GameManager
{
    public readonly List<string> Calls = new();

    public override void CharacterDead(Character character) => Calls.Add("dead");

    /// <summary>
    /// The two overloads write different text, so a test can tell a death with a credited sender
    /// from one without.
    /// </summary>
    public override void CharacterDead(Character character, Character damageSender) => Calls.Add("dead by " + damageSender.nickname);

    public override void PlayerDead() => Calls.Add("PlayerDead");

    public override void PlayerCanvasEnable(bool value) => Calls.Add("canvas " + value);
}

/// <summary>A floor, a local player standing on it at the origin, a manager and a recording sync; steps 1/60 s frames.</summary>
public sealed class PlayerWorld : IDisposable
{
    public readonly SceneHarness H;
    public Player Player = null!;
    public RecordingSync Sync = null!;
    public RecordingManager Manager = null!;
    /// <summary>
    /// Carries keys and the mouse button from frame to frame. It is never fed itself; Frame copies
    /// it.
    /// </summary>
    private readonly InputFrame held = new();
    /// <summary>
    /// An absolute position that adds up the movements passed to Frame, because input frames take a
    /// position and not a difference.
    /// </summary>
    private Vector2 mouse = new(640, 360);
    private readonly Dictionary<int, Vector2> fingers = new();

    public ControllerCanvas? Canvas;

    public PlayerWorld(bool desktop = true, Action? scenery = null, int faceMode = 1, bool withInterface = false)
    {
        GameStatics.ResetAll();
        H = new SceneHarness(facts: desktop ? AppFacts.Desktop() : new AppFacts { DeviceType = DeviceType.Handheld, Platform = RuntimePlatform.Android });
        // Stored before the player is built, so that the player finds this mode when it reads its
        // preference.
        H.Prefs.SetInt(Player.FaceModeKey, faceMode);
        Vorbix.Game.Scenes.GameBoot.EnsureProfile();
        H.Load("PlayerWorld", () =>
        {
            var floor = new GameObject("Floor");
            // The box is 1 unit thick, so its top surface is at height 0.
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
            scenery?.Invoke();
            var managerObject = new GameObject("Manager");
            // Kept inactive so that the manager does not wake until its player, pools and canvas
            // are set at the end of this block.
            managerObject.SetActive(false);
            Manager = managerObject.AddComponent<RecordingManager>();
            Player = PlayerPrefab.Build(WeaponListSO.Load(WeaponListSO.DefaultPath));
            // The prefab brings its own sync. It is removed at once and the player's reference is
            // moved to the recording one before InitialCharacter runs.
            EngineObject.DestroyImmediate(Player.playerNetworkSync!);
            Sync = Player.gameObject.AddComponent<RecordingSync>();
            Player.playerNetworkSync = Sync;
            Manager.player = Player;
            Manager.bulletParent = new GameObject("Bullets").transform;
            var pools = managerObject.AddComponent<ScenePoolObjects>();
            pools.bulletPrefabesSO = PrefabesSO.Load(PrefabesSO.DefaultPath);
            Manager.scenePoolObjects = pools;
            if (withInterface)
            {
                GameLocalization.EnsureLoaded();
                Canvas = Vorbix.Game.Scenes.MatchInterfaceBuilder.Build();
                Manager.controllerCanvas = Canvas;
            }
            Player.InitialCharacter(Manager);
            // The manager wires the player, its pools and the interface when it wakes.
            managerObject.SetActive(true);
        });
        H.StepFrames(2);
    }

    public EngineRuntime Rt => H.Runtime;

    public PlayerController Move => Player.playerController!;

    public PlayerRotate Look => Player.playerRotate!;

    public void Hold(KeyCode k) => held.HeldKeys.Add(k);

    public void Release(KeyCode k) => held.HeldKeys.Remove(k);

    /// <summary>One frame with the held keys, plus keys pressed and released within it.</summary>
    public void Frame(params KeyCode[] pressed) => Frame(Vector2.Zero, pressed);

    public void Frame(Vector2 mouseMove, params KeyCode[] pressed)
    {
        mouse += mouseMove;
        var f = new InputFrame { MousePosition = mouse };
        f.HeldKeys.UnionWith(held.HeldKeys);
        // Pressed keys go only into this frame, so the next one no longer contains them.
        f.PressedKeys.UnionWith(pressed);
        f.MouseButtons[0] = held.MouseButtons[0];
        Rt.Input.Feed(f);
        var d = new DeviceFrame();
        // Fingers stay down until removed, so they are repeated as contacts in each frame.
        foreach (var (id, p) in fingers) d.Contacts.Add((id, p));
        Rt.Devices.Feed(d);
        H.StepFrames(1);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void MouseButton(bool down) => held.MouseButtons[0] = down;

    /// <summary>
    /// The first call for an id puts the finger down, later ones move it, and null lifts it.
    /// Nothing happens until the next frame.
    /// </summary>
    public void Finger(int id, Vector2? at)
    {
        if (at is { } p) fingers[id] = p;
        else fingers.Remove(id);
    }

    public void Dispose()
    {
        // The scene is closed before the statics are reset, so its objects do not lose them while
        // still alive.
        H.Dispose();
        GameStatics.ResetAll();
    }
}
