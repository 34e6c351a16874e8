/*
 * Supplies the small arena in which the combat tests run: a floor, a wall, pools and armed
 * characters, plus a manager that keeps lists of deaths, assists and respawns. The CombatRange
 * constructor resets the static state, builds everything inside the harness's load callback and
 * then runs two frames, so a test starts with a scene already in motion. A death calls
 * RecordingManager, which starts the countdown; when that ends, CharacterRespawn records it and
 * revives the character. Dispose the range after each test, because it owns the harness.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Combat;

/// <summary>A match manager that records what the characters tell it and revives the dead after their countdown.</summary>
public sealed class RecordingManager : GameManager
{
    /// <summary>
    /// A null killer stands for a death reported without a sender.
    /// </summary>
    public readonly List<(Character victim, Character? killer)> deaths = new();
    public readonly List<Character> assists = new();
    public readonly List<Character> respawns = new();
    public int respawnSeconds = 3;

    public override void CharacterDead(Character character)
    {
        deaths.Add((character, null));
        character.StartRespawn(respawnSeconds);
    }

    public override void CharacterDead(Character character, Character damageSender)
    {
        deaths.Add((character, damageSender));
        character.StartRespawn(respawnSeconds);
    }

    public override void TeamAssistScore(Character damageSender) => assists.Add(damageSender);

    /// <summary>
    /// Recorded before the revival. The character gets its own transform as the argument, so the
    /// range needs no spawn points.
    /// </summary>
    public override void CharacterRespawn(Character character)
    {
        respawns.Add(character);
        character.Respawn(character.transform);
    }
}

/// <summary>A floor, a wall, the scene pools and characters built by the game's own prefab, wired like a match does.</summary>
public sealed class CombatRange : IDisposable
{
    public readonly SceneHarness H = new();
    public RecordingManager Manager = null!;
    public ScenePoolObjects Pools = null!;
    public WeaponListSO Weapons = null!;
    public readonly List<Character> Characters = new();

    public CombatRange(params (string name, int team, Vector3 at)[] characters)
    {
        // Done before the scene loads, so that nothing an earlier test left in static state
        // reaches the new objects.
        GameStatics.ResetAll();
        H.Load("Range", () =>
        {
            var floor = new GameObject("Floor", typeof(BoxCollider)) { layer = LayerMask.NameToLayer("Obstacle") };
            // Half of the 0.5 thickness is 0.25, so the top of the floor lies at y = 0, the height
            // at which the tests place characters.
            floor.transform.position = new Vector3(0f, -0.25f, 0f);
            floor.transform.localScale = new Vector3(60f, 0.5f, 60f);
            var wall = new GameObject("Wall", typeof(BoxCollider)) { layer = LayerMask.NameToLayer("Obstacle") };
            // The face towards the characters is at z = 25 - 0.25 = 24.75, a number the impact
            // mark test relies on.
            wall.transform.position = new Vector3(0f, 2f, 25f);
            wall.transform.localScale = new Vector3(30f, 4f, 0.5f);
            var go = new GameObject("GameManager");
            Manager = go.AddComponent<RecordingManager>();
            Manager.bulletParent = new GameObject("Bullets").transform;
            Pools = go.AddComponent<ScenePoolObjects>();
            Pools.bulletPrefabesSO = PrefabesSO.Load(PrefabesSO.DefaultPath);
            Manager.scenePoolObjects = Pools;
            Weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);
            Pools.Initial(Manager);
            foreach (var (name, team, at) in characters)
            {
                var root = CharacterPrefab.Build<Enemy>(name, Weapons);
                root.transform.position = at;
                var c = root.GetComponent<Enemy>()!;
                // The team is set before InitialCharacter, and both launchers get the pools before
                // SetWeapon arms the character. Keep this order when adding setup steps.
                c.teamId = team;
                c.InitialCharacter(Manager);
                c.attackShoot!.SetScenePoolObjects = Pools;
                c.grenadeThrow!.SetScenePoolObjects = Pools;
                c.SetWeapon();
                Characters.Add(c);
            }
        });
        H.StepFrames(2);
    }

    /// <summary>
    /// Follows the order of the constructor's arguments.
    /// </summary>
    public Character this[int i] => Characters[i];

    /// <summary>
    /// Returns the record in the list itself and not a copy, so a test that sets spreadAngle
    /// changes it for whoever uses that record.
    /// </summary>
    public WeaponSO Weapon(WeaponName name) => Weapons.weapones[(int)name];

    public static Vector3 Chest(Character c) => c.transform.position + new Vector3(0f, 1.1f, 0f);

    public void Dispose()
    {
        // The scene goes first, so the reset after it also clears what the teardown may leave in
        // static state.
        H.Dispose();
        GameStatics.ResetAll();
    }
}
