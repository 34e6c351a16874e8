using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.TeamBattle;

/// <summary>A started menu with the ad manager on the fake SDK, then the "Containers" match built by the game's builder.</summary>
internal sealed class TeamBattleWorld : IDisposable
{
    public readonly AdsWorld Ads = new();
    public readonly AdManager AdManager;
    public Game.TeamBattle Manager = null!;
    public readonly List<int> Collected = new();
    public readonly List<string> Events = new();

    public TeamBattleWorld(int gameTime = 4, int teams = 2, bool firstGame = false, Action<Game.TeamBattle>? adjust = null)
    {
        GameLocalization.EnsureLoaded();
        AdManager = Ads.StartManager();
        Ads.H.Runtime.Scenes.Register("MainMenu", () => new GameObject("menu"));
        GameBoot.EnsureProfile();
        PlayerPrefs.SetInt("GameModeType", 1);
        PlayerPrefs.SetString("Nickname", "Tester");
        if (!firstGame) PlayerPrefs.SetInt("FirstStartGamePlayer", 1);
        PlayerPrefs.SetString("Language", "en");
        GameLaunch.ModeName = ContainersBuilder.ModeName;
        GameEvents.OnHardCurrencyCollected += Collected.Add;
        GameEvents.OnWin += () => Events.Add("win");
        GameEvents.On4vs4Mvp += () => Events.Add("mvp");
        GameEvents.OnEnemyKilled += n => Events.Add("kill " + n);
        GameEvents.OnAssist += n => Events.Add("assist " + n);
        Ads.H.Load(ContainersBuilder.Name, () =>
        {
            Manager = ContainersBuilder.Build();
            Manager.gameTime = gameTime;
            if (teams != 2)
            {
                var spawns = new SpawnPosition[teams];
                for (int t = 0; t < teams; t++) spawns[t] = Manager.spawnPositions[t % 2];
                Manager.spawnPositions = spawns;
            }
            adjust?.Invoke(Manager);
        });
        Ads.H.StepFrames(1);
    }

    public Player Player => Manager.player!;

    public ControllerCanvas Canvas => Manager.controllerCanvas!;

    public ResultGameTab Tab => Canvas.resultGameTab!;

    /// <summary>Past the intro: the teams exist. Nobody takes damage, so only the kills the test makes count.</summary>
    public void StartRound()
    {
        Assert.True(Ads.H.StepUntil(() => Manager.teamList.Count > 0, 5f, "teams"));
        foreach (var c in Manager.characters) c.GodMode = true;
    }

    /// <summary>
    /// Bots standing still, so shots are the only events of the match; a mate facing an enemy, who can be hurt,
    /// <paramref name="distance"/> metres away in the open.
    /// </summary>
    public (Character shooter, Character target) FaceToFace(float distance, int targetHealth)
    {
        foreach (var c in Manager.characters)
            if (c.GetAICharacter() is { } brain) brain.enabled = false;
        var target = Enemy();
        var shooter = Mate();
        target.GodMode = false;
        target.health = targetHealth;
        shooter.transform.position = target.transform.position + new Vector3(0, 0, -distance);
        shooter.transform.rotation = MathUtil.LookRotation(Vector3.UnitZ);
        Ads.H.StepFrames(2);
        return (shooter, target);
    }

    public Character Enemy(int i = 0) => Manager.teamList.First(t => t.Count > 0 && t[0].teamId != Player.teamId)[i];

    public Character Mate() => Manager.characters.First(c => !c.isPlayer && c.teamId == Player.teamId && Manager.characters.IndexOf(c) < Manager.teamsCount * Manager.teamSize);

    public void Dispose() => Ads.Dispose();
}

[Collection("GameStatics")]
public sealed class TeamBattleMatchTests
{
    [Fact]
    public void AWholeOfflineMatchFromTheSplitToThePaidDoubledResultAndBackToTheMenu()
    {
        using var w = new TeamBattleWorld(gameTime: 3);
        int before = MenuManager.GetRodevuds();
        w.StartRound();
        Assert.Equal(2, w.Manager.teamList.Count);
        Assert.Equal(4, w.Manager.teamSize);
        Assert.All(w.Manager.teamList, t => Assert.Equal(4, t.Count));
        Assert.Contains(w.Manager.teamList, t => t.Contains(w.Player));
        Assert.All(w.Manager.characters, c => Assert.True(c.gameObject.activeSelf));

        // 0:0 when the clock runs out is a tie: fifteen more seconds in red.
        Assert.True(w.Ads.H.StepUntil(() => w.Manager.gameTime > 3, 6f, "overtime"));
        w.Ads.H.StepFrames(1);
        Assert.Equal("00:14", w.Canvas.timerGame!.text);
        Assert.Equal(Game.TeamBattle.OvertimeColor, w.Canvas.timerGame!.color);
        Assert.False(w.Manager.gameEnd);

        var enemy = w.Enemy();
        enemy.Kill(w.Player, "gunshot");
        w.Enemy(1).Kill(w.Player, "gunshot");
        w.Manager.TeamAssistScore(w.Player);
        w.Mate().Kill(w.Mate(), "gunshot"); // a self-kill scores nothing
        Assert.Equal("2", w.Canvas.blueScore_Text!.text);
        Assert.Equal("0", w.Canvas.redScore_Text!.text);
        Assert.Equal("2", w.Canvas.killCount_Text!.text);
        // The dead come back after three seconds.
        Assert.True(w.Ads.H.StepUntil(() => enemy.GetLifeStatus(), 4f, "respawn"));

        Assert.True(w.Ads.H.StepUntil(() => w.Manager.gameEnd, 20f, "round end"));
        Assert.True(w.Manager.playerWin);
        // Win 60 + MVP 30 + 2 kills x 7 + 1 assist x 6.
        Assert.Equal(110, w.Manager.totalAward);
        Assert.Equal(before + 110, MenuManager.GetRodevuds());
        Assert.Equal([110], w.Collected);
        Assert.Equal(["kill 1", "kill 1", "assist 1", "mvp", "win"], w.Events);
        Assert.True(w.Canvas.gameResult_Panel!.activeSelf);
        Assert.Equal("110", w.Tab.totalText!.text);
        Assert.Equal(4, w.Tab.currentCellId);
        Assert.EndsWith(" x2", w.Tab.resultGameCells[2]!.reason_Text!.text);
        Assert.False(w.Tab.resultGameCells[4]!.gameObject.activeSelf);

        // After the end nothing scores and nobody respawns.
        w.Enemy(2).Kill(w.Player, "gunshot");
        w.Manager.TeamAssistScore(w.Player);
        Assert.Equal("2", w.Canvas.killCount_Text!.text);
        w.Manager.InitialPlayerGameResult(true);
        Assert.Equal([110], w.Collected);

        // The podium 3.5 s later: fireworks, and the losers gone.
        Assert.True(w.Ads.H.StepUntil(() => w.Manager.victoryPodium!.gameObject.activeSelf, 4f, "podium"));
        Assert.True(w.Ads.H.StepUntil(() => w.Manager.victoryPodium!.firewowks_ParticleSystem.Any(p => p!.particleCount > 0), 2f, "fireworks"));
        Assert.All(w.Manager.characters.Where(c => c.teamId != w.Player.teamId), c => Assert.False(c.gameObject.activeSelf));

        // Doubling through the rewarded ad pays once, however the callbacks repeat.
        w.Ads.Sdk.FireRewardedLoaded(AdsWorld.Rewarded);
        w.Canvas.DobuleResultGame();
        w.Ads.Sdk.FireReward(AdsWorld.Rewarded);
        w.Ads.Sdk.FireRewardedHidden(AdsWorld.Rewarded);
        w.Ads.Sdk.FireReward(AdsWorld.Rewarded);
        w.Manager.RewardDoubleGameResult();
        w.Ads.H.StepFrames(1);
        Assert.Equal([110, 110], w.Collected);
        Assert.Equal(before + 220, MenuManager.GetRodevuds());
        Assert.Equal("220", w.Tab.totalText!.text);
        Assert.False(w.Tab.double_Button!.activeSelf);

        w.Canvas.GoToMenu();
        Assert.True(w.Ads.H.StepUntil(() => SceneManager.GetActiveScene().name == "MainMenu", 2f, "menu"));
    }

    [Fact]
    public void ALossPaysOnlyTheLoseAmountAndASkippedAdLeavesTheDoubleButton()
    {
        using var w = new TeamBattleWorld(gameTime: 2);
        int before = MenuManager.GetRodevuds();
        w.StartRound();
        w.Player.Kill(w.Enemy(), "gunshot");
        w.Manager.TeamAssistScore(w.Player);
        Assert.True(w.Ads.H.StepUntil(() => w.Manager.gameEnd, 5f, "round end"));
        Assert.False(w.Manager.playerWin);
        Assert.Equal(25, w.Manager.totalAward);
        Assert.Equal(1, w.Tab.currentCellId);
        Assert.Equal(before + 25, MenuManager.GetRodevuds());

        w.Ads.Sdk.FireRewardedLoaded(AdsWorld.Rewarded);
        w.Canvas.DobuleResultGame();
        w.Ads.Sdk.FireRewardedHidden(AdsWorld.Rewarded);
        w.Ads.H.StepFrames(1);
        Assert.Equal([25], w.Collected);
        Assert.True(w.Tab.double_Button!.activeSelf);
    }

    [Fact]
    public void WithLeftoversThePlayerIsAlwaysInATeamAndTheRestAreSwitchedOff()
    {
        // Eight characters in three teams: two of them play in no team. Each split reshuffles.
        using var w = new TeamBattleWorld(teams: 3);
        w.StartRound();
        for (int round = 0; round < 16; round++)
        {
            if (round > 0) w.Manager.TeamUp();
            Assert.Equal(2, w.Manager.teamSize);
            Assert.Contains(w.Manager.teamList, t => t.Contains(w.Player));
            var outside = w.Manager.characters.Skip(6).ToList();
            Assert.All(outside, c => Assert.False(c.gameObject.activeSelf));
            Assert.DoesNotContain(w.Player, outside);
        }
    }

    [Fact]
    public void ThreeTeamsWriteEveryOtherTeamsScoreToTheRedScore()
    {
        using var w = new TeamBattleWorld(teams: 3);
        w.StartRound();
        int other = Enumerable.Range(0, 3).First(t => t != w.Player.teamId);
        var killer = w.Manager.teamList[other][0];
        var victim = w.Manager.teamList.First(t => t[0].teamId != other)[1];
        victim.Kill(killer, "gunshot");
        Assert.Equal("1", w.Canvas.redScore_Text!.text);
        Assert.Equal("0", w.Canvas.blueScore_Text!.text);
    }

    [Fact]
    public void TheFirstGamePutsThePlayerOnSlotOneOrTwoAndWeakensTheEnemies()
    {
        using var w = new TeamBattleWorld(firstGame: true);
        Assert.True(w.Manager.isFirstGame);
        Assert.False(w.Manager.repeatButton);
        Assert.Equal(1, PlayerPrefs.GetInt("FirstStartGamePlayer"));
        w.Manager.EndGuide();
        w.Ads.H.StepFrames(1);
        int slot = w.Player.teamId == 0 ? 1 : 2;
        var expected = w.Manager.spawnPositions[w.Player.teamId].spawnPosition[slot]!.position;
        Assert.True(System.Numerics.Vector3.Distance(expected, w.Player.transform.position) < 0.5f);
        var enemy = w.Enemy();
        var mate = w.Mate();
        Assert.True(enemy.Health < mate.Health);
    }

    public static TheoryData<int[][], int[][], int, bool, int> Stats() => new()
    {
        // kills per team, assists per team, winner, tie, MVP of the winner
        { [[1, 2, 0, 0], [0, 0, 1, 0]], [[0, 0, 0, 0], [0, 0, 0, 0]], 0, false, 1 },
        { [[1, 1, 0, 0], [2, 0, 0, 0]], [[0, 0, 0, 0], [0, 0, 0, 0]], 0, true, 0 },
        { [[1, 1, 0, 0], [0, 0, 0, 0]], [[0, 1, 0, 0], [0, 0, 0, 0]], 0, false, 1 },
        { [[0, 0, 0, 0], [0, 0, 0, 0]], [[0, 0, 0, 0], [0, 0, 0, 0]], 0, true, 0 },
        { [[0, 0, 0, 0], [1, 0, 0, 2]], [[0, 0, 0, 0], [3, 0, 1, 0]], 1, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Stats))]
    public void TheWinnerHasMostKillsTiesGoToOvertimeAndTheMvpHasMostTwiceKillsPlusAssists(int[][] kills, int[][] assists, int winner, bool tie, int mvp)
    {
        using var w = new TeamBattleWorld();
        w.StartRound();
        w.Manager.teamKillStat = kills.Select(k => k.ToList()).ToList();
        w.Manager.teamAssistStat = assists.Select(a => a.ToList()).ToList();
        Assert.Equal(winner, w.Manager.WinnerIdentity());
        Assert.Equal(tie, w.Manager.TieIdentity());
        Assert.Equal(mvp, w.Manager.GetMVP(winner));
        Assert.Equal(-1, w.Manager.GetMVP(2));
    }

    [Fact]
    public void AnEmptySpawnTableMakesNoTeamsAndNoTargets()
    {
        using var w = new TeamBattleWorld(adjust: m => m.spawnPositions = []);
        w.Ads.H.Step(3f);
        w.Ads.H.ExpectLog(LogType.Error, "TeamUp: spawnPositions is empty, aborting");
        Assert.Empty(w.Manager.teamList);
        Assert.Null(w.Manager.GetTarget(0));
    }
}
