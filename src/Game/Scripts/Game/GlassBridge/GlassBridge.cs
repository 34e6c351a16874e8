/*
 * Drives one offline round from countdown to payout. Start shuffles the line, readies the runners
 * and draws the breaking panels; StartGameTimer then calls StartGame, which starts the clock and
 * schedules the first crossing move. From there StartCharacterMove sends the leader onto a panel,
 * PanelPassed records what the step revealed, and a held panel or a death brings the next move.
 * The steps share orderCharacter, whose first entry leads, and glassPlatforms with idPairPanels,
 * which marks the current pair. A crossing, the end of time and a skip all finish in GameEnd,
 * which takes effect once.
 */
using System.Collections;
using System.Globalization;
using ObjectsPool;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The glass bridge offline: a shuffled line in numbered vests crosses pairs of glass panels, one of each pair holding
/// and one breaking, within the round's time. The head of the line guesses, everyone behind walks the panels known to
/// hold; whoever is left on the start platform at the end is shot and the bridge blows up.
/// </summary>
public class GlassBridge : GameManager
{
    public const int VestSlot = 5;
    public const int VestCategory = 1;

    public Mesh? meshVest;
    public Material?[] materialeslVest = [];
    public CharacterMeshSO? characterMeshSO;
    public CharacterMeshSO? givenOutfit;
    public GradientNPC? gradientNPC;
    public float killDelay = 0.35f;
    public float postJumpTime = 0.1f;
    public float timeMoveNextCharacter = 2f;
    public float stoppingDistance = 2.5f;
    public GameRewardSO gameRewardSO = new();
    public CameraMove? cameraMove;
    public Collider? endPlatform;
    public GlassBridgeTrigger? deadTrigger;
    public Transform? finalArea;
    public Transform?[] spawnPositions = [];
    public Character?[] npc = [];
    public AudioSource?[] sniper_audioSources = [];
    /// <summary>
    /// Pairs lie side by side: 0 and 1, 2 and 3, and so on. PanelPassed rewrites the current pair
    /// so that both places hold the panel that holds; the count stays the same, so later pairs keep
    /// their indices.
    /// </summary>
    public List<GlassPlatform> glassPlatforms = new();
    public Func<GameObject>? bulletTracePrefab;
    public Transform? bulletTraceParent;
    public Text? timerText;
    public float timeRemaining = 90f;
    public int[] awardCount = [1, 2, 3];
    public Transform? playerDeadCamTrans;

    /// <summary>
    /// Index of the first panel of the current pair, moved on by 2. With 10 panels the last pair
    /// starts at 8; once this is 10, AllPairsSolved is true because 10 + 1 is not below 10.
    /// </summary>
    public int idPairPanels;
    public int startGameTimerValue;
    public int counter;
    public float mainTime;
    public bool timerEnd;
    public bool playerWin;
    public bool currentPlayerDeadCamTrans;
    public PoolBase<GameObject>? bulletTrace;
    public List<int> idPairList = new();
    /// <summary>
    /// Those still in the round, leader first. Removing the first entry makes the next one the
    /// leader.
    /// </summary>
    public List<Character> orderCharacter = new();
    /// <summary>
    /// The panels as they stood at Start. The crossing drops panels from glassPlatforms, and
    /// EndOfTime still has to blow up the full set.
    /// </summary>
    public List<GlassPlatform> savesGlassPlatforms = new();
    [Optional("set when the result shows")]
    public ResultGameTab? resultGameTab;
    public int totalAward;

    /// <summary>
    /// One-way latches for the end of the match, its payout and the doubling; nothing here sets
    /// them back.
    /// </summary>
    private bool gameEnded, resultPaid, doublePaid;

    private ControllerCanvas? Canvas => controllerCanvas;

    /// <summary>Every pair has been solved (or skipped): the line walks off the bridge.</summary>
    public bool AllPairsSolved => idPairPanels + 1 >= glassPlatforms.Count;

    public bool GameEnded => gameEnded;

    protected override void Start()
    {
        mainTime = timeRemaining;
        timerEnd = false;
        playerWin = false;
        finishTimeRemaining = float.NaN;
        if (deadTrigger != null) deadTrigger!.TriggerState = false;

        // A trace is switched on when taken from the pool and off when returned; SniperShoot does
        // both.
        bulletTrace = new PoolBase<GameObject>(MakeTrace, t => t.SetActive(true), t => t.SetActive(false), 3);
        savesGlassPlatforms = new List<GlassPlatform>(glassPlatforms);

        if (cameraMove != null) cameraMove!.EnableCamera = false;
        if (Canvas != null)
        {
            Canvas!.StartTimerPanelEnable(true);
            Canvas.ControllerPanelEnable(false);
            Canvas.GameTimerPanelEnable(false);
            if (Canvas.SandboxCardManager != null)
            {
                var items = Canvas.SandboxCardManager!;
                items.InitialPeacfulMode();
                // The menu may have started already, open on the weapons: it turns to the emotes either way.
                items.ProductCategorySelected(SandboxCardManager.OtherCategory);
            }
        }
        startGameTimerValue = 3;
        if (timerText != null) timerText!.text = "";

        if (player != null && player!.playerController != null)
        {
            player.playerController!.Gravity = -25f;
            player.playerController.JumpHeight = 3f;
        }

        // LineUp has to come first, since it fills the list that InitialRunners walks.
        LineUp();
        InitialRunners();
        InitialPanels();

        StartCoroutine(nameof(StartGameTimer));
        if (boostManager != null && Canvas != null) Canvas!.BoostPanelEnable(true);
        Invoke(nameof(ShowBanner), 3f);
        canShowBanner = true;
    }

    /// <summary>The line in a random order, each participant in the vest of its place, at its start place.</summary>
    public void LineUp()
    {
        orderCharacter = npc.Where(c => c != null).Select(c => c!).ToList();
        if (player != null) orderCharacter.Add(player!);
        // Each turn draws one of the first i places and swaps it into the last of them, which is
        // then settled. With 4 in the line the draws are 0 to 3, 0 to 2 and 0 to 1; the one left
        // over needs none.
        for (int i = orderCharacter.Count; i > 1;)
        {
            int j = GameRandom.Range(0, i);
            i--;
            (orderCharacter[i], orderCharacter[j]) = (orderCharacter[j], orderCharacter[i]);
        }
        // Only reported: the line still forms, and those past the end of a list get no vest or are
        // not moved to a start place.
        if (materialeslVest.Length < orderCharacter.Count || spawnPositions.Length < orderCharacter.Count)
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[GlassBridge] {0} participants but {1} vest materials and {2} start places",
                orderCharacter.Count, materialeslVest.Length, spawnPositions.Length));
        for (int i = 0; i < orderCharacter.Count; i++)
        {
            var c = orderCharacter[i];
            if (i < materialeslVest.Length) c.SetMesh(meshVest, materialeslVest[i], VestSlot, VestCategory);
            if (i < spawnPositions.Length && spawnPositions[i] != null) c.MoveCharacter(spawnPositions[i]!);
            c.gameObject.SetActive(true);
        }
    }

    public void InitialRunners()
    {
        foreach (var c in orderCharacter)
        {
            if (c.isPlayer) continue;
            c.InitialCharacter(this);
            var mover = c.GetEnemyMoveTo();
            if (mover == null) continue;
            mover!.enabled = true;
            mover.PostJumpTime = postJumpTime;
            if (mover.GetAgent != null) mover.GetAgent!.stoppingDistance = stoppingDistance;
        }
    }

    /// <summary>One panel of every pair, drawn at random, breaks.</summary>
    public void InitialPanels()
    {
        if (glassPlatforms.Count % 2 != 0)
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[GlassBridge] {0} panels: the last one has no pair", glassPlatforms.Count));
        // The bound leaves out a last panel without a partner. The draw of 0 or 1 picks k or k +
        // 1, so of panels 4 and 5 exactly one is set to break.
        for (int k = 0; k + 1 < glassPlatforms.Count; k += 2)
        {
            glassPlatforms[k].SetGassBridge = this;
            glassPlatforms[k + 1].SetGassBridge = this;
            glassPlatforms[k + GameRandom.Range(0, 2)].SetPlatformDestroy();
        }
    }

    /// <summary>
    /// Shows 3, 2 and 1 for a second each, then starts the game when the value reaches 0.
    /// </summary>
    public IEnumerator StartGameTimer()
    {
        while (startGameTimerValue > 0)
        {
            if (Canvas != null) Canvas!.SetTimerStartGame = startGameTimerValue.ToString(CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(1f);
            startGameTimerValue--;
        }
        StartGame();
    }

    public void StartGame()
    {
        if (Canvas != null)
        {
            Canvas!.StartTimerPanelEnable(false);
            Canvas.ControllerPanelEnable(true);
            Canvas.GameTimerPanelEnable(true);
            // The item menu's button exists only in scenes that carry the menu.
            if (Canvas.sandboxSettings_Button != null) Canvas.SandboxSettingsEnable = true;
        }
        // The clock starts right away while the first move waits 2 s, so this pause counts towards
        // the crossing time.
        Invoke(nameof(StartCharacterMove), 2f);
        StartCoroutine(nameof(GameTimer));
    }

    public IEnumerator GameTimer()
    {
        while (true)
        {
            string shown = FormatTime(timeRemaining);
            if (timerText != null) timerText!.text = shown;
            if (Canvas != null) Canvas!.SetTimerGame = shown;
            // Checked after the display is set, so 00:00 is shown before the round ends. The
            // negated comparison also ends it for NaN, which would fail a plain "at or below zero"
            // test.
            if (!(timeRemaining > 0f))
            {
                // Ends the followers' walk and the other running coroutines. EndOfTime has to be
                // started after this, or it would be stopped along with them.
                StopAllCoroutines();
                StartCoroutine(nameof(EndOfTime));
                yield break;
            }
            yield return new WaitForSeconds(1f);
            timeRemaining -= 1f;
        }
    }

    public static string FormatTime(float seconds)
    {
        // Rounds down and never goes below zero: 90 gives 01:30, 72.9 gives 01:12 and -1 gives
        // 00:00.
        int s = Math.Max(0, (int)MathF.Floor(seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", s / 60, s % 60);
    }

    public void ShowBanner()
    {
        if (Canvas != null) Canvas!.BannerAdEnable((int)BannerConfig.gameplay);
    }

    // ---- crossing ----

    /// <summary>The next crossing move: the leader guesses a panel of the current pair, the followers close up.</summary>
    public void StartCharacterMove()
    {
        if (AllPairsSolved)
        {
            // A run still going would send followers back to a panel while the rest head for the
            // final area.
            StopCoroutine(nameof(FollowersMove));
            foreach (var c in orderCharacter)
                if (!c.isPlayer) StartCoroutine(WalkToFinalArea(c));
            return;
        }
        int p = idPairPanels;
        idPairList = [p, p + 1];
        // Decides the guess, which is the first entry: 0 keeps the order and 1 swaps it. With p at
        // 4, a draw of 1 gives 5, 4 and the leader tries panel 5.
        int pick = GameRandom.Range(0, 2);
        (idPairList[0], idPairList[pick]) = (idPairList[pick], idPairList[0]);
        var leader = orderCharacter.Count > 0 ? orderCharacter[0] : null;
        // A player in the lead is not steered; the line waits until he steps on a panel or dies.
        if (leader != null && !leader.isPlayer) WalkTo(leader, glassPlatforms[idPairList[0]]);
        // Before the first pair is solved there is no known panel to close up to. Later the old
        // run is stopped first, because its k was taken from an earlier idPairPanels.
        if (p > 0)
        {
            StopCoroutine(nameof(FollowersMove));
            StartCoroutine(nameof(FollowersMove));
        }
    }

    /// <summary>One follower every few seconds onto the safe panel of a solved pair, the nearest to the leader first.</summary>
    public IEnumerator FollowersMove()
    {
        // With idPairPanels at 4, follower 1 goes to panel 2 and follower 2 to panel 0, each after
        // its own wait. The even index is enough, since both places of a solved pair hold the same
        // panel.
        int k = idPairPanels - 2, j = 0;
        while (k >= 0)
        {
            yield return new WaitForSeconds(timeMoveNextCharacter);
            j++;
            if (j >= orderCharacter.Count) yield break;
            // The player is passed over without using up a panel: k stays, and the next in line
            // takes that place.
            if (orderCharacter[j].isPlayer)
            {
                j++;
                if (j >= orderCharacter.Count) yield break;
            }
            if (k < glassPlatforms.Count) WalkTo(orderCharacter[j], glassPlatforms[k]);
            k -= 2;
        }
    }

    private IEnumerator WalkToFinalArea(Character c)
    {
        yield return new WaitForSeconds(0.35f);
        var mover = c.GetEnemyMoveTo();
        if (mover == null || finalArea == null) yield break;
        mover!.MoveToTarget(finalArea!.position);
        mover.AgentMoveState(false);
    }

    private static void WalkTo(Character c, GlassPlatform panel)
    {
        var mover = c.GetEnemyMoveTo();
        if (mover == null) return;
        mover!.MoveToTarget(panel.transform.position);
        mover.AgentMoveState(false);
    }

    /// <summary>Someone stepped on a panel: a held one becomes known, a broken one is replaced in its pair by the other.</summary>
    public void PanelPassed(bool held, bool used, GlassPlatform panel)
    {
        // Also guarantees that p and p + 1 are inside the list for everything below.
        if (AllPairsSolved) return;
        int p = idPairPanels;
        // Gives -1 for a panel outside the current pair, such as one solved earlier that a
        // follower reaches; the list then stays as it is.
        int at = ReferenceEquals(glassPlatforms[p], panel) ? p : ReferenceEquals(glassPlatforms[p + 1], panel) ? p + 1 : -1;
        if (held)
        {
            panel.SetPlatformMarker = true;
            if (at >= 0)
            {
                int other = at == p ? p + 1 : p;
                // Both places may already hold this panel, and then its own walkable area must not
                // be switched off.
                if (!ReferenceEquals(glassPlatforms[other], panel)) glassPlatforms[other].DisableNavMeshArea();
                glassPlatforms[other] = panel;
            }
            // Each step on a held panel schedules a move, even on a used one. A break schedules
            // none here; the next move then comes from CharacterDead.
            Invoke(nameof(StartCharacterMove), timeMoveNextCharacter);
        }
        else
        {
            panel.ObstacleEnable(true);
            if (at >= 0)
            {
                // Once the broken panel is out, its partner sits at p whichever of the two broke,
                // and inserting it again fills both places. From A, B, C, D with p at 0 and A
                // broken, the list becomes B, C, D and then B, B, C, D.
                glassPlatforms.RemoveAt(at);
                glassPlatforms.Insert(p, glassPlatforms[p]);
            }
        }
        // Either outcome settles the pair: a held panel is known directly, and after a break the
        // partner must be the one that holds. When used is true, idPairPanels stays, so a second
        // step does not skip a pair.
        if (!used)
        {
            glassPlatforms[p].SetPlatformUsed = true;
            glassPlatforms[p + 1].SetPlatformUsed = true;
            idPairPanels += 2;
        }
    }

    // ---- areas and deaths ----

    public void PlayerWin()
    {
        // A second call would overwrite the finish time with a later one and so lower the reward.
        if (playerWin) return;
        playerWin = true;
        // Paid by the clock at the crossing, not when the result shows 2 s later.
        finishTimeRemaining = timeRemaining;
        Invoke(nameof(GameEnd), 2f);
    }

    /// <summary>
    /// NaN means the player has not crossed; the payout then falls back to the running clock.
    /// </summary>
    private float finishTimeRemaining = float.NaN;

    /// <summary>
    /// Once off the line a character no longer leads or follows, and EndOfTime does not make it
    /// fall.
    /// </summary>
    public void UnlistCharacter(Character character) => orderCharacter.Remove(character);

    /// <summary>
    /// With killDelay at 0.35 the shot comes 0.175 to 0.35 s later, so several kills ordered
    /// together are spread out.
    /// </summary>
    public void CharacterEndKill(Character character)
        => StartCoroutine(SniperShoot(character, GameRandom.Range(killDelay * 0.5f, killDelay)));

    public override void CharacterDead(Character character)
    {
        orderCharacter.Remove(character);
        // The removal has already moved the next in line up to leader, so that one can guess at
        // once. An empty line starts nothing.
        if (orderCharacter.Count > 0) StartCharacterMove();
    }

    public IEnumerator SniperShoot(Character character, float delay)
    {
        yield return new WaitForSeconds(delay);
        // The snipers take turns: with three of them counter runs 0, 1, 2, 0. Without any there is
        // no sound and the trace keeps its rotation.
        var sniper = sniper_audioSources.Length > 0 ? sniper_audioSources[counter % sniper_audioSources.Length] : null;
        var trace = bulletTrace != null ? bulletTrace!.Get() : null;
        if (trace != null)
        {
            trace!.transform.position = character.transform.position;
            if (sniper != null)
            {
                var to = sniper!.transform.position - trace.transform.position;
                // Guards the division: a sniper at the character's own position would give a
                // direction of zero length.
                if (to.Length() >= 0.00001f) trace.transform.rotation = MathUtil.LookRotation(to / to.Length());
            }
        }
        character.Kill(null, nameof(DamageAnim.gunshot));
        // Harmless if the kill has already led to CharacterDead, since removing an absent entry
        // does nothing.
        orderCharacter.Remove(character);
        if (sniper != null) sniper!.Play();
        if (sniper_audioSources.Length > 0) counter = (counter + 1) % sniper_audioSources.Length;
        // Leaves the trace visible for a second before it goes back to the pool.
        yield return new WaitForSeconds(1f);
        if (trace != null && bulletTrace != null) bulletTrace!.Return(trace!);
    }

    /// <summary>Time is up: the start platform is cleared by the snipers, then the bridge goes.</summary>
    public IEnumerator EndOfTime()
    {
        if (deadTrigger != null) deadTrigger!.TriggerState = true;
        yield return new WaitForSeconds(2f);
        // Walks a copy, because a death during the fall may remove its character from
        // orderCharacter through CharacterDead.
        foreach (var c in orderCharacter.ToList()) c.StartFalling();
        foreach (var panel in savesGlassPlatforms)
            if (panel != null) panel.Explosion();
        if (Canvas != null) Canvas!.GameTimerPanelEnable(false);
        Invoke(nameof(GameEnd), 2f);
    }

    private GameObject MakeTrace()
    {
        var trace = bulletTracePrefab != null ? bulletTracePrefab!() : new GameObject("BulletTrace");
        if (bulletTraceParent != null) trace.transform.SetParent(bulletTraceParent!, true);
        return trace;
    }

    // ---- the end ----

    public void GameEnd()
    {
        // Several paths can get here in one match; for example, the clock may run out during the 2
        // s PlayerWin waits. The first call decides the result.
        if (gameEnded) return;
        gameEnded = true;
        InitialPlayerGameResult(playerWin);
        if (Canvas != null)
        {
            Canvas!.GameResultPanelEnable(true);
            Canvas.GameTimerPanelEnable(false);
            Canvas.ControllerPanelEnable(false);
            Canvas.SkipPanelEnable(false);
        }
        if (player != null) player!.PlayerEnable(false);
        CameraMove();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[GlassBridge] Match finished: {0}, award {1}", playerWin ? "crossed" : "fell", totalAward));
    }

    /// <summary>Which reward of the table a crossing in that many seconds earns: 2 up to 55 s, 1 up to 72 s, else 0.</summary>
    public static int RewardSlot(float elapsed) => elapsed <= 55f ? 2 : elapsed <= 72f ? 1 : 0;

    public void InitialPlayerGameResult(bool win)
    {
        if (resultPaid) return;
        resultPaid = true;
        resultGameTab = Canvas != null ? Canvas!.ResultGameTab : null;
        var tab = resultGameTab;
        if (tab != null) tab!.InitialResultGameTab(win, true);
        if (win)
        {
            var table = gameRewardSO.glassBridge_RewardCount;
            // With 90 s at the start, 38 s left is 52 s elapsed and slot 2, 30 s left is 60 s and
            // slot 1, and 10 s left is 80 s and slot 0.
            float left = float.IsNaN(finishTimeRemaining) ? timeRemaining : finishTimeRemaining;
            int slot = RewardSlot(mainTime - left);
            // A slot the reward table does not reach pays 0 instead of failing.
            totalAward = slot < table.Length ? table[slot] : 0;
            if (tab != null) tab!.InitialCell((int)GameReward.win, totalAward);
            GameEvents.RaiseWin();
            MenuManager.GameStats(GameStat.win, 1);
        }
        else
        {
            totalAward = 0;
            if (tab != null) tab!.InitialCell((int)GameReward.lose, 0);
        }
        if (tab != null) tab!.SetTotalCount = totalAward;
        MenuManager.RodevudSummarize(totalAward);
        GameEvents.RaiseHardCurrencyCollected(totalAward);
    }

    /// <summary>The free camera takes over from the player's, once per match.</summary>
    public void CameraMove()
    {
        // PlayerDead schedules this after 2.5 s and GameEnd calls it directly, so a skip can come
        // first; the later call must not move the camera again.
        if (currentPlayerDeadCamTrans) return;
        currentPlayerDeadCamTrans = true;
        if (cameraMove == null) return;
        var cam = cameraMove!;
        // Takes over the player camera's position and rotation before the switch, so the view
        // carries on from there.
        if (player != null && player!.playerCamera != null)
            cam.transform.SetPositionAndRotation(player.playerCamera!.transform.position, player.playerCamera.transform.rotation);
        cam.EnableCamera = true;
        if (playerDeadCamTrans != null) cam.RenewalData(playerDeadCamTrans!);
        if (player == null) return;
        if (player!.cameraController != null) player.cameraController!.enabled = false;
        // One camera is drawn: the player's gives way.
        player.CameraObject = false;
    }

    public override void PlayerDead()
    {
        // Once time is up EndOfTime brings the result by itself, so a death then needs neither the
        // skip button nor the delayed camera.
        if (!(timeRemaining > 0f)) return;
        Invoke(nameof(CameraMove), 2.5f);
        if (Canvas != null) Canvas!.SkipPanelEnable(true);
    }

    public override void SkipToEndGame()
    {
        if (Canvas != null) Canvas!.SkipPanelEnable(false);
        // Ends at once with playerWin as it stands, without the 2 s wait of the other endings.
        GameEnd();
    }

    public override void RewardDoubleGameResult()
    {
        // Needs a result that has been paid, and works once per match.
        if (!resultPaid || doublePaid) return;
        doublePaid = true;
        // Pays the same amount a second time and only then doubles the total on show: after an
        // award of 3, another 3 is paid and the tab reads 6. Doubling first would pay 6 more.
        MenuManager.RodevudSummarize(totalAward);
        GameEvents.RaiseHardCurrencyCollected(totalAward);
        totalAward *= 2;
        if (resultGameTab != null) resultGameTab!.SetTotalCount = totalAward;
        base.RewardDoubleGameResult();
    }

    /// <summary>Dresses the player from the given outfit: a random item in every body slot but the first.</summary>
    public void InitialPlayerOutfit()
    {
        if (player == null || givenOutfit == null || player!.meshController == null) return;
        var mc = player.meshController!;
        var lists = givenOutfit!.typeMeshList;
        for (int i = 1; i < mc.GetMeshArrSize(0); i++)
        {
            // A slot without a list or with an empty one keeps what it wears, and the draw below
            // always has at least one item.
            if (i >= lists.Count || lists[i].meshList.Count == 0) continue;
            var items = lists[i].meshList;
            var item = items[GameRandom.Range(0, items.Count)];
            mc.SetMesh(item.meshAsset, item.materialAsset, i, 0);
        }
        mc.MeshZeroin(1, 7);
    }

    /// <summary>
    /// Drops the delayed calls still waiting, such as GameEnd, CameraMove or the next crossing
    /// move, so they do not run on a destroyed object.
    /// </summary>
    protected override void OnDestroy() => CancelInvoke();
}
