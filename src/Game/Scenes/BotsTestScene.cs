/*
 * Builds a bot fight that runs without a player, and the manager that keeps it going. Build makes
 * the camera, light, arena and navigation mesh first, then the manager object, and last eight bots
 * with a spawn point apiece. Start then initialises the bots, moves them to their spawns and hands
 * out first targets through GetTarget. A death reaches CharacterDead, which starts a timed
 * respawn, and CharacterRespawn puts the bot back at its own spawn. The lists bots and spawns are
 * matched by index, so they must be filled together and before Start runs.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>
/// A bot arena to watch: two teams of four shooter bots on a floor with walls, a platform reached by a ramp and by a
/// jump link; the dead come back after 3 s.
/// </summary>
public static class BotsTestScene
{
    public const string Name = "BotsTest";

    public static void Build()
    {
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0f, 32f, -30f);
        cam.transform.LookAt(new Vector3(0f, 0f, 0f));
        var camera = cam.GetComponent<Camera>()!;
        camera.fieldOfView = 55f;
        camera.backgroundColor = Color.FromBytes(40, 52, 78);
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        new GameObject("UpdateManager", typeof(UpdateManager));

        var arena = new GameObject("Arena");
        var surface = arena.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.Children;
        // The blocks do not exist yet at this point, so the mesh is built by hand with
        // BuildNavMesh once the blocks and the link are children of the arena.
        surface.buildOnAwake = false;
        LevelParts.Block(arena, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", Color.FromBytes(120, 126, 132));
        LevelParts.Block(arena, "Wall", new Vector3(0, 1.5f, 0), new Vector3(1, 3, 10), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", Color.FromBytes(160, 120, 90));
        LevelParts.Block(arena, "SideWall", new Vector3(-14, 1.5f, 8), new Vector3(1, 3, 8), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", Color.FromBytes(160, 120, 90));
        LevelParts.Block(arena, "SideWall2", new Vector3(14, 1.5f, -8), new Vector3(1, 3, 8), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", Color.FromBytes(160, 120, 90));
        LevelParts.Block(arena, "Platform", new Vector3(10, 1, 10), new Vector3(6, 2, 6), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", Color.FromBytes(96, 150, 110));
        const float slope = 20f * MathF.PI / 180f;
        // The ramp climbs 2 units, from the floor at y 0 to the platform top at y 2. At 20 degrees
        // that takes a run of about 5.49 and a sloping length (2 / sin) of about 5.85.
        float run = 2f / MathF.Tan(slope);
        var rampRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
        var rampNormal = Vector3.Transform(Vector3.UnitY, rampRotation);
        // The platform's near edge is at z 7, so the ramp's middle lies half a run before it, at
        // about z 4.25 and y 1. Moving the centre down its normal by half the 0.2 thickness puts
        // the upper face, not the core, level with floor and platform.
        LevelParts.Block(arena, "Ramp", new Vector3(10, 1, 7 - run / 2) - rampNormal * 0.1f, new Vector3(3, 0.2f, 2f / MathF.Sin(slope)), rampRotation,
            NavMeshSourceKind.Walkable, "Ground", Color.FromBytes(96, 150, 110));
        // Added to the link's position, the two offsets give (14.5, 0, 10) on the floor and (12,
        // 2, 10) on the platform top.
        LevelParts.Link(arena, new Vector3(13, 1, 10), new Vector3(1.5f, -1, 0), new Vector3(-1, 1, 0));
        surface.BuildNavMesh();

        var managerGo = new GameObject("GameManager");
        var gm = managerGo.AddComponent<BotsTestManager>();
        gm.bulletParent = new GameObject("Bullets").transform;
        var pools = managerGo.AddComponent<ScenePoolObjects>();
        pools.bulletPrefabesSO = PrefabesSO.Load(PrefabesSO.DefaultPath);
        gm.scenePoolObjects = pools;
        gm.barCamera = cam.transform;
        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
        for (int i = 0; i < 8; i++)
        {
            int team = i % 2;
            var spawn = new GameObject("Spawn" + i).transform;
            // Even indexes take the left side and odd ones the right, while the integer division i
            // / 2 picks the row. For i = 5 that is team 1, row 2, so x 17 and z -12 + 2 * 6 = 0.
            spawn.position = new Vector3(team == 0 ? -17 : 17, 0, -12 + i / 2 * 6);
            spawn.rotation = MathUtil.Euler(0, team == 0 ? 90 : -90, 0);
            var bot = BotPrefab.Build((team == 0 ? "Blue" : "Red") + (i / 2 + 1), weapons,
                bodyColor: team == 0 ? Color.FromBytes(66, 133, 214) : Color.FromBytes(214, 69, 65)).GetComponent<Enemy>()!;
            bot.teamId = team;
            bot.transform.position = spawn.position;
            gm.bots.Add(bot);
            gm.spawns.Add(spawn);
        }
    }

}

/// <summary>The arena's match manager: wires the bots, hands out targets, revives the dead at their spawn.</summary>
public class BotsTestManager : GameManager
{
    public readonly List<Enemy> bots = new();
    public readonly List<Transform> spawns = new();
    public Transform? barCamera;
    public int respawnSeconds = 3;

    protected override void Start()
    {
        if (scenePoolObjects != null) scenePoolObjects.Initial(this);
        for (int i = 0; i < bots.Count; i++)
        {
            var b = bots[i];
            b.InitialCharacter(this);
            if (scenePoolObjects != null) b.InitialPoolObject(scenePoolObjects);
            b.SelectedWeapon((int)WeaponName.HK_G36);
            if (barCamera != null) b.InitialCharacterBar(barCamera, b.nickname);
            if (b.characterBar != null) b.characterBar.SetBarColor(b.teamId == 0 ? CharacterBar.CharacterBarColor.blue : CharacterBar.CharacterBarColor.red);
            b.MoveCharacter(spawns[i]);
        }
        // Targets wait for a second pass because GetTarget filters on life status, which should be
        // read after the whole roster has been initialised.
        foreach (var b in bots)
            if (b.aICharacter != null) b.aICharacter.SetTarget(GetTarget(b.teamId));
    }

    /// <summary>
    /// Picks at random among the living bots of other teams, or returns null when none is left
    /// alive.
    /// </summary>
    public override Character? GetTarget(int teamId)
    {
        var enemies = bots.Where(b => b != null && b.teamId != teamId && b.GetLifeStatus()).ToList();
        return enemies.Count == 0 ? null : enemies[GameRandom.Range(0, enemies.Count)];
    }

    public override void CharacterDead(Character character) => character.StartRespawn(respawnSeconds);

    public override void CharacterDead(Character character, Character damageSender) => character.StartRespawn(respawnSeconds);

    /// <summary>
    /// Ignores characters that are not listed bots, since the list index is what finds the spawn. A
    /// bot without a brain still gets its body respawned; with one, the state is set to Searching
    /// before the body returns, and the brain is enabled and restarted after it.
    /// </summary>
    public override void CharacterRespawn(Character character)
    {
        if (character is not Enemy bot) return;
        int i = bots.IndexOf(bot);
        if (i < 0) return;
        var brain = bot.aICharacter;
        if (brain != null) brain.SetState = AICharacter.AIState.Searching;
        bot.Respawn(spawns[i]);
        if (brain == null) return;
        brain.enabled = true;
        brain.Respawn();
    }
}
