/*
 * Sets up a firing range and the manager that runs it without a bot brain. Build places floor,
 * wall, one shooter and two targets, then hands the characters to the manager, which must have
 * them before Start. Start records where they stand, initialises them and opens fire, and
 * LateUpdate keeps the shooter aimed and attacking. Deaths start a timed respawn, which ends in
 * CharacterRespawn at the recorded position.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>A small test range: a shooter keeps firing at two targets in front of a wall; the dead come back after 3 s.</summary>
public static class CombatTestScene
{
    public const string Name = "CombatTest";

    public static void Build()
    {
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(7f, 4.5f, -4f);
        cam.transform.LookAt(new Vector3(0f, 1f, 5f));
        var camera = cam.GetComponent<Camera>()!;
        camera.fieldOfView = 55f;
        camera.backgroundColor = Color.FromBytes(40, 52, 78);
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(50, -30, 0);

        var floor = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Floor", Color.FromBytes(120, 126, 132));
        floor.layer = LayerMask.NameToLayer("Obstacle");
        // Half of the 0.5 thickness below zero, so the upper face is at y 0, where the characters
        // stand.
        floor.transform.position = new Vector3(0f, -0.25f, 5f);
        floor.transform.localScale = new Vector3(20f, 0.5f, 24f);
        floor.AddComponent<BoxCollider>();
        var wall = MeshRenderer.CreatePrimitive(PrimitiveShape.Box, "Wall", Color.FromBytes(160, 120, 90));
        wall.layer = LayerMask.NameToLayer("Obstacle");
        wall.transform.position = new Vector3(0f, 2f, 16f);
        wall.transform.localScale = new Vector3(12f, 4f, 0.5f);
        wall.AddComponent<BoxCollider>();

        var manager = new GameObject("GameManager");
        var gm = manager.AddComponent<CombatTestManager>();
        var bullets = new GameObject("Bullets");
        gm.bulletParent = bullets.transform;
        var pools = manager.AddComponent<ScenePoolObjects>();
        pools.bulletPrefabesSO = PrefabesSO.Load(PrefabesSO.DefaultPath);
        gm.scenePoolObjects = pools;
        var weapons = WeaponListSO.Load(WeaponListSO.DefaultPath);

        var shooter = CharacterPrefab.Build<Enemy>("Shooter", weapons, bodyColor: Color.FromBytes(66, 133, 214));
        shooter.transform.position = new Vector3(0f, 0f, 0f);
        var a = CharacterPrefab.Build<Enemy>("TargetA", weapons, bodyColor: Color.FromBytes(214, 69, 65));
        a.transform.position = new Vector3(-1.2f, 0f, 12f);
        // The targets are turned half round, towards the shooter at the origin.
        a.transform.eulerAngles = new Vector3(0, 180, 0);
        var b = CharacterPrefab.Build<Enemy>("TargetB", weapons, bodyColor: Color.FromBytes(240, 196, 48));
        b.transform.position = new Vector3(2.5f, 0f, 12f);
        b.transform.eulerAngles = new Vector3(0, 180, 0);
        var s = shooter.GetComponent<Enemy>()!;
        s.teamId = 0;
        a.GetComponent<Enemy>()!.teamId = 1;
        b.GetComponent<Enemy>()!.teamId = 1;
        gm.characters = [s, a.GetComponent<Enemy>()!, b.GetComponent<Enemy>()!];
        gm.shooter = s;
        gm.shooterWeapon = (int)WeaponName.AK47;
        // The shooter aims at TargetA alone; TargetB is a second enemy standing beside the line of
        // fire.
        gm.target = a.GetComponent<Enemy>()!;
    }
}

/// <summary>The test range's match manager: wires the characters, keeps the shooter firing, revives the dead.</summary>
public class CombatTestManager : GameManager
{
    public Character[] characters = [];
    public Character? shooter;
    public Character? target;
    public int shooterWeapon;
    public int respawnSeconds = 3;
    /// <summary>
    /// Keyed by object identity, so a lookup does not depend on any equality the character type may
    /// define.
    /// </summary>
    public readonly Dictionary<Character, Vector3> spawnPoints = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The pools are initialised before any character is given them. Positions are recorded here,
    /// so characters must already be in place; moving one later does not change where it comes
    /// back.
    /// </summary>
    protected override void Start()
    {
        if (scenePoolObjects != null) scenePoolObjects!.Initial(this);
        foreach (var c in characters)
        {
            spawnPoints[c] = c.transform.position;
            c.InitialCharacter(this);
            if (c.attackShoot != null) c.attackShoot!.SetScenePoolObjects = scenePoolObjects;
            if (c.grenadeThrow != null) c.grenadeThrow!.SetScenePoolObjects = scenePoolObjects;
            c.SetWeapon();
        }
        if (shooter != null)
        {
            // Comes after the loop, so that this choice follows the SetWeapon call made there for
            // the shooter too.
            shooter!.SelectedWeapon(shooterWeapon);
            shooter.SetAttack(true);
        }
    }

    protected override void LateUpdate()
    {
        // The bot brain's stand-in: aim at the target's chest and keep the trigger held.
        if (shooter == null || target == null || shooter!.attackShoot == null) return;
        // Set anew on each pass, so the aim follows a target that moves. For TargetA at its
        // starting place the point is (-1.2, 1.1, 12); without an aim transform only this step is
        // skipped.
        var aim = shooter.attackShoot!.aimTarget;
        if (aim != null) aim!.position = target!.transform.position + new Vector3(0f, 1.1f, 0f);
        // Two cases restart the fire. If the attack flag is off and the shooter is alive and not
        // reloading, SetAttack turns it on. If the flag is on but the animator's attack bool has
        // dropped, Attack(true) triggers it again. During a reload neither branch acts, so firing
        // resumes on the first pass after it.
        if (!shooter.isKill && !shooter.reload && !shooter.isAttack) shooter.SetAttack(true);
        else if (shooter.isAttack && !shooter.reload && shooter.animator != null && !shooter.animator!.GetBool(shooter.GetDefaultAttackAnim))
            shooter.Attack(true);
    }

    public override void CharacterDead(Character character) => character.StartRespawn(respawnSeconds);

    /// <summary>
    /// Who dealt the damage makes no difference here: both overloads start the same delay.
    /// </summary>
    public override void CharacterDead(Character character, Character damageSender) => character.StartRespawn(respawnSeconds);

    public override void CharacterRespawn(Character character)
    {
        // The move has to come first, because the character's own transform is then passed as the
        // respawn place. A character with no recorded point is revived where it lies.
        if (spawnPoints.TryGetValue(character, out var p)) character.transform.position = p;
        character.Respawn(character.transform);
    }
}
