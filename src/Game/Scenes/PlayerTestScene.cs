using System.Numerics;
using System.Text.Json.Nodes;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>
/// A small yard to try the local player with keys and mouse: the in-match interface, a crate to jump onto and a
/// target wall behind the start. The "player" dump section tells where the player stands and how many bullets flew.
/// </summary>
public static class PlayerTestScene
{
    public const string Name = "PlayerTest";

    public static readonly Vector3 CrateCenter = new(0f, 0.4f, 4f);
    public static readonly Vector3 CrateSize = new(2.5f, 0.8f, 2.5f);

    public static void Build()
    {
        GameBoot.EnsureProfile();
        GameLocalization.EnsureLoaded();
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(50, -30, 0);

        Block("Floor", new Vector3(0f, -0.25f, 0f), new Vector3(40f, 0.5f, 40f), Color.FromBytes(120, 126, 132));
        Block("Crate", CrateCenter, CrateSize, Color.FromBytes(176, 120, 64));
        Block("TargetWall", new Vector3(0f, 2f, -12f), new Vector3(10f, 4f, 0.5f), Color.FromBytes(190, 70, 70));
        Block("SideWall", new Vector3(8f, 1.5f, 4f), new Vector3(0.5f, 3f, 12f), Color.FromBytes(90, 110, 160));

        var manager = new GameObject("GameManager");
        manager.SetActive(false);
        var gm = manager.AddComponent<PlayerTestManager>();
        gm.bulletParent = new GameObject("Bullets").transform;
        var pools = manager.AddComponent<ScenePoolObjects>();
        pools.bulletPrefabesSO = PrefabesSO.Load(PrefabesSO.DefaultPath);
        gm.scenePoolObjects = pools;

        var player = PlayerPrefab.Build(WeaponListSO.Load(WeaponListSO.DefaultPath));
        player.playerCamera!.backgroundColor = Color.FromBytes(96, 150, 210);
        gm.player = player;
        var canvas = MatchInterfaceBuilder.Build();
        if (canvas.move_Joystick != null) JoystickComponentCtrl.Attach(canvas.move_Joystick!);
        gm.controllerCanvas = canvas;
        manager.SetActive(true);

        var counter = manager.AddComponent<ShotCounter>();
        counter.pools = pools;
        var rt = EngineRuntime.Current;
        rt.Dumps.Register("player", () =>
        {
            if (player == null) return null;
            var p = player.transform.position;
            var cc = player.characterController;
            return new JsonObject
            {
                ["position"] = new JsonArray(p.X, p.Y, p.Z),
                ["yaw"] = player.transform.eulerAngles.Y,
                ["grounded"] = cc != null && cc!.isGrounded,
                ["faceMode"] = player.faceMode,
                ["health"] = player.health,
                ["ammo"] = player.attackShoot != null ? player.attackShoot!.GetAmmoCount : 0,
                ["bulletsLaunched"] = counter.launched,
                ["cursorVisible"] = Cursor.visible,
                ["cursorLocked"] = Cursor.lockState == CursorLockMode.Locked,
            };
        });
    }

    private static void Block(string name, Vector3 center, Vector3 size, Color color)
    {
        var go = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, name, color);
        go.layer = LayerMask.NameToLayer("Obstacle");
        go.transform.position = center;
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>();
    }
}

/// <summary>
/// The yard's match manager: arms the player with a rifle and revives it at the start. Test tool: the preference
/// "PlayerTestBoost" (0 hallucination, 1 blind) starts with that boost's screen effect on.
/// </summary>
public class PlayerTestManager : GameManager
{
    public const string BoostKey = "PlayerTestBoost";

    protected override void Start()
    {
        if (player == null) return;
        player!.SelectedWeapon((int)WeaponName.AK47);
        if (PlayerPrefs.HasKey(BoostKey)) player.BoostState(PlayerPrefs.GetInt(BoostKey), true);
    }

    public override void PlayerDead()
    {
        if (player != null) player!.StartRespawn(3);
    }

    public override void CharacterRespawn(Character character)
    {
        var spawn = new GameObject("Spawn").transform;
        character.Respawn(spawn);
        EngineObject.Destroy(spawn.gameObject);
    }
}

/// <summary>Test tool: counts the bullets that left the scene's pools.</summary>
public class ShotCounter : MonoBehaviour
{
    public ScenePoolObjects? pools;
    public int launched;
    private readonly HashSet<Projectile> seen = new(ReferenceEqualityComparer.Instance);

    protected override void LateUpdate()
    {
        if (pools == null) return;
        var now = new HashSet<Projectile>(ReferenceEqualityComparer.Instance);
        foreach (var pool in pools!.bulletsPool)
            foreach (var b in pool.Active)
            {
                now.Add(b);
                if (!seen.Contains(b)) launched++;
            }
        seen.Clear();
        seen.UnionWith(now);
    }
}
