using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Backrooms;

/// <summary>A match manager that only records the local player's death.</summary>
public sealed class DeathRecorder : GameManager
{
    public int playerDeaths;

    public override void PlayerDead() => playerDeaths++;
}

/// <summary>
/// An open floor with the monster at the origin and the local player (with its interface and the chase vignette)
/// placed by the test; optionally a wall across x = 10 between them.
/// </summary>
internal sealed class MonsterField : IDisposable
{
    public readonly SceneHarness H = new();
    public readonly DeathRecorder Manager;
    public readonly Player Player;
    public readonly BotAI Monster;

    public MonsterField(bool wall = false, bool combat = true, float patrolSpeed = 0f, Vector3? monsterAt = null)
    {
        GameStatics.ResetAll();
        GameLocalization.EnsureLoaded();
        GameBoot.EnsureProfile();
        DeathRecorder manager = null!;
        Player player = null!;
        BotAI monster = null!;
        H.Load("Field", () =>
        {
            new GameObject("UpdateManager", typeof(UpdateManager));
            var root = new GameObject("Field");
            var surface = root.AddComponent<NavMeshSurface>();
            surface.collectObjects = CollectObjects.Children;
            surface.buildOnAwake = false;
            LevelParts.Block(root, "Floor", new Vector3(0, -0.5f, 0), new Vector3(140, 1, 140), Quaternion.Identity, NavMeshSourceKind.Walkable, "Ground", Color.white);
            if (wall) LevelParts.Block(root, "Wall", new Vector3(10, 3, 0), new Vector3(1, 6, 30), Quaternion.Identity, NavMeshSourceKind.Obstacle, "Obstacle", Color.white);
            surface.BuildNavMesh();

            var go = new GameObject("Manager");
            go.SetActive(false);
            manager = go.AddComponent<DeathRecorder>();
            var pools = go.AddComponent<ScenePoolObjects>();
            pools.bulletPrefabesSO = PrefabesSO.Load(PrefabesSO.DefaultPath);
            manager.scenePoolObjects = pools;
            player = PlayerPrefab.Build(WeaponListSO.Load(WeaponListSO.DefaultPath));
            player.transform.position = new Vector3(-60, 0, 60);
            manager.player = player;
            var canvas = MatchInterfaceBuilder.Build();
            BackroomsBuilder.BuildVignette(canvas);
            manager.controllerCanvas = canvas;
            monster = BackroomsBuilder.BuildMonster(null!, monsterAt ?? Vector3.Zero);
            monster.enableCombat = combat;
            monster.patrolSpeed = patrolSpeed;
            go.SetActive(true);
        });
        Manager = manager;
        Player = player;
        Monster = monster;
        H.StepFrames(1);
    }

    public bool Vignette => Manager.controllerCanvas!.vinietScreenEffect_Image!.gameObject.activeSelf;

    public void Put(Vector3 position)
    {
        var t = new GameObject("Drop").transform;
        t.position = position;
        Player.MoveCharacter(t);
    }

    public float Distance => Vector3.Distance(Player.transform.position, Monster.transform.position);

    public void Dispose()
    {
        H.Dispose();
        GameStatics.ResetAll();
    }
}

/// <summary>The maze monster: noticing, chasing, giving up, striking and patrolling.</summary>
[Collection("GameStatics")]
public sealed class MonsterTests
{
    [Theory]
    [InlineData(29f, false, true, true)]
    [InlineData(31f, false, true, false)]
    [InlineData(20f, true, true, false)] // behind the wall
    [InlineData(5f, false, false, false)] // combat off: it only wanders
    public void ThePlayerIsNoticedWithinTheVisionRadiusWhenInViewAndCombatIsOn(float distance, bool wall, bool combat, bool noticed)
    {
        using var w = new MonsterField(wall, combat);
        w.Put(new Vector3(distance, 0, 0));
        // One search interval and a little more.
        w.H.Step(3.3f);
        Assert.Equal(noticed ? BotAI.State.Chase : BotAI.State.Patrol, w.Monster.state);
        Assert.Equal(noticed, w.Vignette);
        Assert.Equal(noticed, w.Monster.currentTarget != null);
        if (noticed)
        {
            Assert.Equal(w.Monster.chaseSpeed, w.Monster.agent!.speed);
            Assert.Same(w.Player, w.Monster.currentTargetCharacter);
        }
    }

    [Fact]
    public void AChasedPlayerWhoGetsBeyondTheLoseDistanceIsGivenUpAndTheVignetteGoesOff()
    {
        using var w = new MonsterField();
        w.Put(new Vector3(20, 0, 0));
        Assert.True(w.H.StepUntil(() => w.Monster.state == BotAI.State.Chase, 3.5f, "the chase"));
        Assert.True(w.Vignette);
        w.Put(new Vector3(-45, 0, 45));
        Assert.True(w.H.StepUntil(() => w.Monster.state == BotAI.State.Patrol, 0.5f, "the chase given up"));
        Assert.Null(w.Monster.currentTarget);
        Assert.Equal(w.Monster.patrolSpeed, w.Monster.agent!.speed);
        Assert.True(w.H.StepUntil(() => !w.Vignette, 1f, "the vignette off"));
    }

    [Fact]
    public void TheMonsterClosesInAndEveryHitTakesItsDamageUntilFourHitsKillThePlayer()
    {
        using var w = new MonsterField();
        w.Put(new Vector3(8, 0, 0));
        w.Player.PlayerEnable(false);
        Assert.True(w.H.StepUntil(() => w.Monster.state == BotAI.State.Attack, 5f, "the attack"));
        Assert.True(w.Distance <= w.Monster.attackRange + 0.2f, "attacked from " + w.Distance);
        Assert.True(w.H.StepUntil(() => w.Player.health < 1000, 3f, "the first hit"));
        Assert.Equal(1000 - w.Monster.damage, w.Player.health);
        Assert.True(w.H.StepUntil(() => !w.Player.GetLifeStatus(), 6f, "the kill"));
        Assert.Equal(1, w.Manager.playerDeaths);
        // The life check notices the death within its interval; the vignette stays on that way.
        Assert.True(w.H.StepUntil(() => w.Monster.state == BotAI.State.Patrol, 2.2f, "back to patrol"));
        Assert.Null(w.Monster.currentTarget);
        Assert.False(w.Monster.isAttack);
        Assert.True(w.Vignette);
    }

    [Fact]
    public void BetweenTheAttackRangeAndOneMoreTheAttackHoldsBeyondItTheChaseResumesAndTheSwingFiresAgain()
    {
        using var w = new MonsterField();
        w.Player.godMode = true;
        w.Put(new Vector3(2, 0, 0));
        Assert.True(w.H.StepUntil(() => w.Monster.state == BotAI.State.Attack && w.Monster.isAttack, 4f, "the attack"));
        var m = w.Monster.transform.position;
        w.Put(m + new Vector3(3.2f, 0, 0));
        w.H.StepFrames(10);
        Assert.Equal(BotAI.State.Attack, w.Monster.state);
        Assert.True(w.Monster.isAttack);

        w.Put(m + new Vector3(6f, 0, 0));
        Assert.True(w.H.StepUntil(() => w.Monster.state == BotAI.State.Chase, 0.5f, "the chase again"));
        Assert.False(w.Monster.isAttack);
        Assert.True(w.Monster.animator!.GetCurrentAnimatorStateInfo(0).IsName("walk") || w.Monster.animator.IsTriggerSet("walk"));
        Assert.True(w.H.StepUntil(() => w.Monster.state == BotAI.State.Attack && w.Monster.isAttack, 4f, "the attack again"));
        w.H.StepFrames(2);
        Assert.True(w.Monster.animator!.GetCurrentAnimatorStateInfo(0).IsName("attack"));
    }

    [Fact]
    public void APatrollingMonsterWalksToReachablePointsAroundItsCentre()
    {
        using var w = new MonsterField(combat: false, patrolSpeed: 7f);
        var seen = new List<Vector3>();
        for (int i = 0; i < 12; i++)
        {
            w.H.Step(1f);
            seen.Add(w.Monster.transform.position);
        }
        Assert.True(seen.Max(p => Vector3.Distance(p, Vector3.Zero)) > 3f, "it never left its place");
        Assert.All(seen, p => Assert.True(BackroomsWorld.Flat(p, Vector3.Zero) <= w.Monster.wanderRadius + w.Monster.sampleMaxDistance, "strayed to " + p));
        Assert.True(w.Monster.animator!.GetFloat("speed") >= 0f);
    }

    [Fact]
    public void WithNoReachablePointTheMonsterKeepsItsPlaceAndRetriesEverySecond()
    {
        using var w = new MonsterField(combat: false, patrolSpeed: 7f);
        var far = new GameObject("FarCentre").transform;
        far.position = new Vector3(500, 0, 500);
        w.Monster.centerOverride = far;
        w.Monster.waiting = false;
        w.Monster.agent!.ResetPath();
        w.Monster.currentPointExpiresAt = 0f;
        var at = w.Monster.transform.position;
        w.H.StepFrames(2);
        Assert.True(MathF.Abs(Time.time + 1f - w.Monster.currentPointExpiresAt) < 0.05f, $"expires {w.Monster.currentPointExpiresAt} at {Time.time}, waiting {w.Monster.waiting}");
        float first = w.Monster.currentPointExpiresAt;
        Assert.True(w.H.StepUntil(() => w.Monster.currentPointExpiresAt > first, 1.2f, "the retry"));
        Assert.Equal(first + 1f, w.Monster.currentPointExpiresAt, 0.05f);
        Assert.True(Vector3.Distance(at, w.Monster.transform.position) < 0.5f);
    }
}
