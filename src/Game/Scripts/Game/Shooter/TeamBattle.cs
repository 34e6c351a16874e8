using System.Collections;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>One team's spawn slots.</summary>
[Serializable]
public class SpawnPosition
{
    public Transform?[] spawnPosition = [];
}

/// <summary>
/// Team battle offline: teams from the scene's characters, a timed round with overtime while tied, the result and the
/// podium. The online form (the server keeps the score) is the other part of the class.
/// </summary>
public partial class TeamBattle : GameManager
{
    [Optional("the mode reads nothing from this list")]
    public List<WeaponSO> weapones = new();
    public ScenePoolObjects? poolObjects;
    public SpawnPosition[] spawnPositions = [];
    public List<Character> characters = new();
    public List<Character> onlineCharacters = new();
    public LocalizedString? gameModeName_Ref;
    public GameObject? startCamera_Object;
    public FloorTrigger? floorTrigger;
    public AudioSource? gameEndResult_AudioSource;
    public AudioClip?[] gameEndResult_AudioClip = [];
    public GameRewardSO gameRewardSO = new();
    public int respawnTime = 3;
    public int gameTime = 180;
    public int extraTime = 15;
    public VictoryPodium? victoryPodium;
    public NamesNPC namesNPC = new();
    public CharacterMeshSO? characterMeshSO;
    public GradientNPC? gradientNPC;
    public GameObject?[] offlineMedkits = [];

    public bool gameEnd;
    public List<List<Character>> teamList = new();
    public int liveTeams, teamsCount, teamSize;
    public List<List<int>> teamAssistStat = new(), teamKillStat = new();
    public bool repeatButton = true;
    public bool isFirstGame;
    public int winner = -1, mvp = -1;
    public bool playerWin;
    [Optional("set when the result shows")]
    public ResultGameTab? resultGameTab;
    public int totalAward;

    private bool resultPaid, doublePaid;

    public static readonly Color OvertimeColor = new(1f, 0.2901961f, 0.2901961f, 1f);

    private ControllerCanvas? Canvas => controllerCanvas;

    protected override void Start()
    {
        if (IsOnline)
        {
            OnlineSetUp();
            return;
        }
        foreach (var c in characters)
            if (c != null && !c.isPlayer) c.gameObject.SetActive(true);
        foreach (var m in offlineMedkits)
            if (m != null) m!.SetActive(true);
        if (floorTrigger != null) floorTrigger!.InitialTrigger(this);
        foreach (var c in characters)
            if (c != null && !c.isPlayer && c.attackShoot != null) c.attackShoot!.InitialEnemy(1f);
        isFirstGame = !PlayerPrefs.HasKey(ControllerCanvas.FirstStartGamePlayerKey);
        if (isFirstGame)
        {
            if (PlayerPrefs.HasKey("Language")) StartFirstGame();
            else
            {
                IntroCamera(true);
                if (Canvas != null) Canvas!.LanguagePanelEnable(true);
            }
        }
        else
        {
            StartCoroutine(nameof(StartGamePanelEnd));
        }
        if (victoryPodium != null) victoryPodium!.EnablePodium = false;
        PlayerPrefs.SetInt(ControllerCanvas.FirstStartGamePlayerKey, 1);
        if (isFirstGame)
        {
            repeatButton = false;
            if (Canvas != null) Canvas!.EnableCursoreResultGameImage(true);
        }
    }

    public override void StartFirstGame()
    {
        if (AnalyticsManager.Instance != null) AnalyticsManager.Instance!.SendEvent("FTUE_guide_start");
        IntroCamera(false);
        if (Canvas == null) return;
        Canvas!.LanguagePanelEnable(false);
        Canvas.GuidePanelEnable(true);
        Canvas.ShooterPanelEnable(true);
        Canvas.ControllerPanelEnable(true);
    }

    public override void EndGuide()
    {
        if (AnalyticsManager.Instance != null) AnalyticsManager.Instance!.SendEvent("FTUE_guide_end");
        if (Canvas != null) Canvas!.GuidePanelEnable(false);
        StartGame();
    }

    public IEnumerator StartGamePanelEnd()
    {
        if (Canvas != null)
        {
            if (gameModeName_Ref != null) Canvas!.SetGameModeNameLocal = gameModeName_Ref!;
            Canvas!.GameModeNameEnable(true);
        }
        IntroCamera(true);
        Invoke(nameof(ShowBanner), 5f);
        yield return new WaitForSeconds(2.5f);
        IntroCamera(false);
        if (Canvas != null) Canvas!.GameModeNameEnable(false);
        StartGame();
        if (boostManager != null && Canvas != null) Canvas!.BoostPanelEnable(true);
    }

    public void ShowBanner()
    {
        canShowBanner = true;
        if (Canvas != null) Canvas!.BannerAdEnable((int)BannerConfig.gameplay);
    }

    public virtual void StartGame()
    {
        InitialPlayer();
        TeamUp();
        ApplyFirstGameNerf();
        StartCoroutine(nameof(GameTimer));
    }

    public virtual void InitialPlayer()
    {
        if (Canvas == null) return;
        Canvas!.ControllerPanelEnable(true);
        Canvas.ShooterPanelEnable(true);
        ItemMenuButton(true);
        Canvas.ScorePanelEnable(true);
        Canvas.GameTimerPanelEnable(true);
    }

    public void TeamUp()
    {
        for (int i = characters.Count; i > 1;)
        {
            int j = GameRandom.Range(0, i);
            i--;
            (characters[i], characters[j]) = (characters[j], characters[i]);
        }
        teamsCount = liveTeams = spawnPositions.Length;
        if (teamsCount == 0)
        {
            Debug.LogError("TeamUp: spawnPositions is empty, aborting");
            return;
        }
        teamSize = characters.Count / teamsCount;
        int inTeams = teamSize * teamsCount;
        // The local player always plays: when the shuffle left it over, it takes the last place inside the teams.
        int p = characters.FindIndex(c => c != null && c.isPlayer);
        if (p >= inTeams && inTeams > 0) (characters[p], characters[inTeams - 1]) = (characters[inTeams - 1], characters[p]);
        for (int i = inTeams; i < characters.Count; i++)
            if (characters[i] != null && !characters[i].isPlayer) characters[i].gameObject.SetActive(false);
        teamList.Clear();
        teamKillStat.Clear();
        teamAssistStat.Clear();
        for (int t = 0; t < teamsCount; t++)
        {
            var members = new List<Character>();
            for (int k = 0; k < teamSize; k++)
            {
                var c = characters[t * teamSize + k];
                c.characterId = k;
                c.teamId = t;
                members.Add(c);
                var slot = SpawnSlot(t, FirstGameSlot(c) ?? k);
                if (slot != null) c.MoveCharacter(slot!);
            }
            teamList.Add(members);
            teamKillStat.Add(Enumerable.Repeat(0, teamSize).ToList());
            teamAssistStat.Add(Enumerable.Repeat(0, teamSize).ToList());
        }
        InitialTeams();
    }

    public void InitialTeams()
    {
        var cam = player != null && player!.playerCamera != null ? player.playerCamera!.transform : null;
        for (int t = 0; t < teamList.Count; t++)
        {
            foreach (var c in teamList[t])
            {
                c.InitialCharacter(this);
                if (cam != null) c.InitialCharacterBar(cam!, namesNPC.names.Count > 0 ? namesNPC.names[GameRandom.Range(0, namesNPC.names.Count)] : c.nickname);
                if (poolObjects != null) c.InitialPoolObject(poolObjects!);
                c.SelectedWeapon(2);
                float v = GameRandom.value;
                if (Require(characterMeshSO, nameof(characterMeshSO)) && Require(gradientNPC, nameof(gradientNPC)))
                {
                    if (v > 0.85f) c.SetRandomSkin(characterMeshSO!, gradientNPC);
                    else c.SetRandomOutfit(characterMeshSO!, gradientNPC);
                }
                var brain = c.GetAICharacter();
                if (brain != null)
                {
                    brain!.enabled = true;
                    brain.SetTarget(GetTarget(t));
                }
                if (player != null && t == player!.teamId && !c.isPlayer && c.GetCharacterBar != null) c.GetCharacterBar!.SetTeammateColor();
            }
        }
    }

    public void ApplyFirstGameNerf()
    {
        if (!isFirstGame) return;
        var first = characters.FirstOrDefault(c => c != null && c.isPlayer);
        int playerTeam = first != null ? first.teamId : 0;
        var bots = characters.Where(c => c != null && !c.isPlayer && c.gameObject.activeSelf).ToList();
        bool othersExist = bots.Any(b => b.teamId != playerTeam);
        foreach (var b in bots)
        {
            if (othersExist && b.teamId == playerTeam) continue;
            if (b.attackShoot != null) b.attackShoot!.InitialEnemy(0.5f);
            b.ScaleHealth(0.5f);
        }
    }

    public override Character? GetTarget(int teamId)
    {
        if (teamsCount < 1 || teamList.Count == 0 || liveTeams < 2) return null;
        for (int n = 0; n < 64; n++)
        {
            int t = GameRandom.Range(0, teamsCount);
            if (t >= teamList.Count || t == teamId || teamList[t].Count == 0) continue;
            return teamList[t][GameRandom.Range(0, teamList[t].Count)];
        }
        return null;
    }

    public override void CharacterDead(Character character, Character damageSender)
    {
        if (IsOnline) return;
        if (!gameEnd && !ReferenceEquals(character, damageSender) && InStats(damageSender))
        {
            teamKillStat[damageSender.teamId][damageSender.characterId]++;
            RenewalScore(damageSender.teamId);
            if (ReferenceEquals(damageSender, player))
            {
                if (Canvas != null) Canvas!.SetKillCount = teamKillStat[damageSender.teamId][damageSender.characterId];
                GameEvents.RaiseEnemyKilled(1);
            }
        }
        CharacterDeadFunc(character);
    }

    public override void CharacterDead(Character character)
    {
        if (!IsOnline) CharacterDeadFunc(character);
    }

    public override void PlayerDead()
    {
        if (IsOnline) OnlinePlayerDeadHook();
    }

    private void CharacterDeadFunc(Character character)
    {
        if (gameEnd) return;
        int t = character.teamId;
        if (t >= 0 && t < teamList.Count && teamList[t].Remove(character) && teamList[t].Count == 0) liveTeams--;
        character.StartRespawn(respawnTime);
    }

    public void RenewalScore(int team)
    {
        if (Canvas == null || team < 0 || team >= teamKillStat.Count) return;
        int sum = teamKillStat[team].Sum();
        if (player != null && team == player!.teamId) Canvas!.SetBlueScore = sum;
        else Canvas!.SetRedScore = sum;
    }

    public override void TeamAssistScore(Character damageSender)
    {
        if (IsOnline)
        {
            if (ReferenceEquals(damageSender, player)) OnlineAssist();
            return;
        }
        if (gameEnd || !InStats(damageSender)) return;
        int a = ++teamAssistStat[damageSender.teamId][damageSender.characterId];
        if (!ReferenceEquals(damageSender, player)) return;
        if (Canvas != null) Canvas!.SetAssistCount = a;
        GameEvents.RaiseAssist(1);
    }

    public override void CharacterRespawn(Character character)
    {
        if (IsOnline)
        {
            OnlineRespawn(character);
            return;
        }
        if (gameEnd) return;
        int t = character.teamId;
        if (t < 0 || t >= teamList.Count) return;
        if (teamList[t].Count == 0) liveTeams++;
        if (!teamList[t].Contains(character)) teamList[t].Add(character);
        var slot = SpawnSlot(t, FirstGameSlot(character) ?? RandomSlot(t));
        if (slot == null) return;
        var brain = character.GetAICharacter();
        if (brain != null) brain!.SetState = AICharacter.AIState.Searching;
        character.Respawn(slot!);
        if (ReferenceEquals(character, player)) PlayerCanvasEnable(true);
        if (brain == null) return;
        brain!.Respawn();
        brain.enabled = true;
    }

    public override void FloorTriggerPlayer(Character character)
    {
        var slot = IsOnline ? GetOnlineSpawn(character.teamId) : SpawnSlot(character.teamId, RandomSlot(character.teamId));
        if (slot != null) character.MoveCharacter(slot!);
    }

    public override void PlayerCanvasEnable(bool value)
    {
        if (Canvas == null) return;
        Canvas!.ShooterPanelEnable(value);
        Canvas.ScorePanelEnable(value);
        ItemMenuButton(value);
        if (IsOnline)
        {
            // On line the player's controls follow the panels, so a respawn gives them back.
            Canvas.ControllerPanelEnable(value);
            if (player != null) player!.PlayerEnable(value);
            return;
        }
        if (value && player != null) Canvas.ControllerPanelEnable(true);
    }

    // One routine for the whole match, ticking each second through one kept wait.
    private WaitForSeconds? secondWait;

    public IEnumerator GameTimer()
    {
        while (true)
        {
            gameTime--;
            if (Canvas != null) Canvas!.SetTimerGame = FormatTime(gameTime);
            yield return Projectile.Wait(ref secondWait, 1f);
            if (gameTime > 0) continue;
            if (!TieIdentity())
            {
                GameEnd();
                yield break;
            }
            gameTime += extraTime;
            if (Canvas != null)
            {
                Canvas!.SetGameInfo(3);
                Canvas.SetTimerColor = OvertimeColor;
            }
        }
    }

    // The clock shows each second once a match: each text is written once, for the matches after the first.
    private static readonly string?[] s_times = new string?[100 * 60];

    public static string FormatTime(int seconds)
    {
        int s = Math.Max(0, seconds);
        if (s < s_times.Length && s_times[s] is { } known) return known;
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s / 60:D2}:{s % 60:D2}");
        if (s < s_times.Length) s_times[s] = text;
        return text;
    }

    public int WinnerIdentity()
    {
        int best = -1, bestSum = int.MinValue;
        for (int t = 0; t < teamKillStat.Count; t++)
        {
            int sum = teamKillStat[t].Sum();
            if (sum > bestSum)
            {
                best = t;
                bestSum = sum;
            }
        }
        return best;
    }

    public bool TieIdentity()
    {
        if (teamKillStat.Count == 0) return false;
        int max = teamKillStat.Max(k => k.Sum());
        return teamKillStat.Count(k => k.Sum() == max) >= 2;
    }

    public int GetMVP(int team)
    {
        if (team < 0 || team >= teamKillStat.Count || team >= teamAssistStat.Count) return -1;
        var kills = teamKillStat[team];
        var assists = teamAssistStat[team];
        if (kills.Count != assists.Count || kills.Count == 0) return -1;
        int best = 0;
        for (int i = 1; i < kills.Count; i++)
            if (2 * kills[i] + assists[i] > 2 * kills[best] + assists[best]) best = i;
        return best;
    }

    public virtual void GameEnd()
    {
        if (gameEnd) return;
        gameEnd = true;
        StopAllCoroutines();
        foreach (var c in characters)
        {
            if (c == null) continue;
            c.StopMove();
            c.SetAttack(false);
            c.StopRespawnTimer();
            var brain = c.GetAICharacter();
            if (brain != null) brain!.enabled = false;
        }
        RefillTeam();
        winner = WinnerIdentity();
        mvp = GetMVP(winner);
        playerWin = player != null && winner == player!.teamId;
        int clip = playerWin ? 0 : 1;
        if (gameEndResult_AudioSource != null && clip < gameEndResult_AudioClip.Length)
        {
            gameEndResult_AudioSource!.clip = gameEndResult_AudioClip[clip];
            gameEndResult_AudioSource.Play();
        }
        if (Canvas != null)
        {
            Canvas!.ControllerPanelEnable(false);
            Canvas.RespawnTimerPanelEnable(false);
            Canvas.PoidumStatusPanel(playerWin);
        }
        PlayerCanvasEnable(false);
        InitialPlayerGameResult(playerWin);
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[TeamBattle] Match finished: team {0} wins, award {1}", winner, totalAward));
        Invoke(nameof(PodiumEnable), 3.5f);
    }

    private void RefillTeam()
    {
        teamList.Clear();
        for (int t = 0; t < teamsCount; t++)
            teamList.Add(characters.Skip(t * teamSize).Take(teamSize).ToList());
    }

    public void InitialPlayerGameResult(bool win)
    {
        if (resultPaid) return;
        resultPaid = true;
        if (Canvas != null)
        {
            Canvas!.GameResultPanelEnable(true);
            resultGameTab = Canvas.ResultGameTab;
        }
        var r = gameRewardSO.teamBattle_Reward;
        int R(GameReward g) => (int)g < r.Length ? r[(int)g] : 0;
        var tab = resultGameTab;
        if (tab != null) tab!.InitialResultGameTab(win, repeatButton);
        int total;
        if (win)
        {
            total = R(GameReward.win);
            if (tab != null) tab!.InitialCell((int)GameReward.win, R(GameReward.win));
            int k = 0, a = 0;
            if (player != null && InStats(player!))
            {
                k = teamKillStat[player.teamId][player.characterId];
                a = teamAssistStat[player.teamId][player.characterId];
                if (player.characterId == mvp)
                {
                    total += R(GameReward.mvp);
                    if (tab != null) tab!.InitialCell((int)GameReward.mvp, R(GameReward.mvp));
                    GameEvents.Raise4vs4Mvp();
                }
            }
            if (tab != null)
            {
                tab!.InitialCell((int)GameReward.kill, k, k * R(GameReward.kill));
                tab.InitialCell((int)GameReward.assist, a, a * R(GameReward.assist));
            }
            total += k * R(GameReward.kill) + a * R(GameReward.assist);
            MenuManager.GameStats(GameStat.win, 1);
            GameEvents.RaiseWin();
        }
        else
        {
            total = R(GameReward.lose);
            if (tab != null) tab!.InitialCell((int)GameReward.lose, total);
        }
        totalAward = total;
        if (tab != null) tab!.SetTotalCount = totalAward;
        MenuManager.RodevudSummarize(totalAward);
        GameEvents.RaiseHardCurrencyCollected(totalAward);
    }

    public override void RewardDoubleGameResult()
    {
        if (!resultPaid || doublePaid) return;
        doublePaid = true;
        MenuManager.RodevudSummarize(totalAward);
        GameEvents.RaiseHardCurrencyCollected(totalAward);
        totalAward *= 2;
        if (resultGameTab != null) resultGameTab!.SetTotalCount = totalAward;
        base.RewardDoubleGameResult();
    }

    public void PodiumEnable()
    {
        if (winner < 0 || winner >= teamsCount)
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "PodiumEnable: invalid winner index {0}", winner));
            return;
        }
        var podiumCam = victoryPodium != null ? victoryPodium!.podiumCamera : null;
        try
        {
            var team = teamList[winner];
            int n = Math.Min(Math.Min(teamSize, team.Count), Math.Min(teamKillStat[winner].Count, teamAssistStat[winner].Count));
            for (int i = 0; i < n; i++)
            {
                var c = team[i];
                if (c == null) continue;
                int k = teamKillStat[winner][i], a = teamAssistStat[winner][i];
                if (podiumCam != null)
                {
                    if (c is Player p) p.SetPodiumLabel(podiumCam!, k, a, i == mvp);
                    else if (c.GetCharacterBar != null) c.GetCharacterBar!.EnablePodiumLabel(podiumCam!, playerWin, k, a, c.nickname, i == mvp);
                }
                if (victoryPodium != null && i < victoryPodium!.podiumPosition.Length && victoryPodium.podiumPosition[i] != null)
                    c.MoveCharacter(victoryPodium.podiumPosition[i]!);
                c.PutWeaponAway();
                PlayWinDance(c);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        try
        {
            for (int t = 0; t < teamList.Count; t++)
                if (t != winner)
                    foreach (var c in teamList[t])
                        if (c != null) c.gameObject.SetActive(false);
            if (Canvas != null) Canvas!.PodiumPanel(true, playerWin);
            if (victoryPodium != null) victoryPodium!.EnablePodium = true;
            if (player != null)
            {
                player!.CameraObject = false;
                if (player.meshController != null) player.meshController!.EnableAllMeshes();
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    protected override void OnDestroy()
    {
        CancelInvoke();
    }

    private bool InStats(Character c)
        => c.teamId >= 0 && c.teamId < teamKillStat.Count && c.characterId >= 0 && c.characterId < teamKillStat[c.teamId].Count
            && c.teamId < teamList.Count && ReferenceEquals(characters.ElementAtOrDefault(c.teamId * teamSize + c.characterId), c);

    private int? FirstGameSlot(Character c)
    {
        if (!isFirstGame || !c.isPlayer || c.teamId is not (0 or 1)) return null;
        return c.teamId == 0 ? 1 : 2;
    }

    private int RandomSlot(int team)
        => team >= 0 && team < spawnPositions.Length && spawnPositions[team].spawnPosition.Length > 0
            ? GameRandom.Range(0, spawnPositions[team].spawnPosition.Length)
            : 0;

    private Transform? SpawnSlot(int team, int slot)
    {
        if (team < 0 || team >= spawnPositions.Length) return null;
        var list = spawnPositions[team].spawnPosition;
        return slot >= 0 && slot < list.Length ? list[slot] : null;
    }

    /// <summary>The "danceWin" state where the rig has it; the characters' shared rig calls its victory dance "dance".</summary>
    private static void PlayWinDance(Character c)
    {
        var animator = c.GetAnimator;
        var states = animator != null && animator!.runtimeAnimatorController is { } ctrl
            ? ctrl.Layers.SelectMany(l => l.States).Select(st => st.Name).ToHashSet(StringComparer.Ordinal)
            : null;
        if (states is null) return;
        if (states.Contains("danceWin")) animator!.Play("danceWin");
        else if (states.Contains("dance")) animator!.Play("dance");
    }

    /// <summary>The item menu exists only in scenes that carry it.</summary>
    private void ItemMenuButton(bool value)
    {
        if (Canvas != null && Canvas!.sandboxSettings_Button != null) Canvas.SandboxSettingsEnable = value;
    }

    /// <summary>The window draws one camera: the player's is off while the intro camera shows.</summary>
    private void IntroCamera(bool value)
    {
        Show(startCamera_Object, value);
        if (player != null && startCamera_Object != null) player!.CameraObject = !value;
    }

    private static void Show(GameObject? go, bool value)
    {
        if (go != null) go!.SetActive(value);
    }
}
