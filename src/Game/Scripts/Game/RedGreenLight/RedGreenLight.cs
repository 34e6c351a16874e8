using System.Collections;
using System.Globalization;
using System.Numerics;
using ObjectsPool;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// Red light, green light: cross the field to the finish within the round while the doll sings (everyone may move)
/// and watches (whoever moves is shot by a sniper). Offline the field fills with scripted runners; the reward grows
/// the faster the player finished. On line the server holds everyone behind a barrier until it starts the game.
/// </summary>
public class RedGreenLight : GameManager
{
    public GameRewardSO gameRewardSO = new();
    public Transform?[] startPosition_Transform = [];
    public FloorTrigger? floorTrigger;
    public AudioSource? doll_audioSource;
    public AudioClip?[] doll_audioClips = [];
    public AudioSource?[] sniper_audioSources = [];
    public GameObject? winArea;
    public GameObject? onlineBlockArea;
    public Collider? targetArea;
    public RedGreenLightDetectedTrigger? detectedTrigger, deadTrigger;
    public CameraMove? cameraMove;
    public Animator? dollAnim;
    public Character?[] npcPool = [];
    public Character?[] onlineCharacters = [];
    public Func<GameObject>? bulletTracePrefab;
    public Transform? bulletTraceParent;
    public Text? timerStartGame;
    public Text? timerText;
    public Transform? playerDeadCamTrans;
    public int startGameTimerValue;
    public int countCharacters;
    public int counter;
    public int[] npcCount = [50, 25, 15];
    public float mainTime;
    public int timerValue;
    public bool playerWin;
    public PoolBase<GameObject>? bulletTrace;
    public List<Character> npcActive = new();
    public Coroutine? gameTimer;
    public bool currentPlayerDeadCamTrans;
    public float timeRemaining = 60f;
    public float dollSensitivity = 0.1f;
    public float killDelay = 1.5f;
    public float dollSongTime = 5f;
    public float dollTurnaroundTime = 2f;
    public float dollInspectionTime = 3f;
    public ResultGameTab? resultGameTab;
    public int totalAward;

    public const int TracePreload = 7;

    // The seconds left on the clock when the player crossed the finish: the reward is by finishing time, and the
    // clock keeps running during the two seconds before the result.
    private float finishTimeRemaining = float.NaN;
    private bool gameEnded, roundStarted, doublePaid;

    public bool IsOnline => !PlayerPrefs.HasKey(ControllerCanvas.OfflineFlagKey);

    /// <summary>Whether the result was filled (once per match).</summary>
    public bool GameEnded => gameEnded;

    private ControllerCanvas? Canvas => controllerCanvas;

    protected override void Start()
    {
        mainTime = timeRemaining;
        bulletTrace = new PoolBase<GameObject>(NewTrace, t => t.SetActive(true), t => t.SetActive(false), TracePreload);
        if (floorTrigger != null) floorTrigger!.InitialTrigger(this);
        if (Canvas != null && Canvas!.SandboxCardManager != null) Canvas.SandboxCardManager!.InitialPeacfulMode();
        if (!IsOnline)
        {
            if (cameraMove != null) cameraMove!.EnableCamera = false;
            if (Canvas != null)
            {
                Canvas!.StartTimerPanelEnable(true);
                Canvas.ControllerPanelEnable(false);
                Canvas.GameTimerPanelEnable(false);
            }
            ItemMenuButton(true);
            Show(onlineBlockArea, false);
            startGameTimerValue = 3;
            int q = PlayerPrefs.GetInt(SettingsCanvas.QualityKey);
            if (q >= npcCount.Length) q = npcCount.Length - 1;
            // A hand-edited negative index must not throw the match away.
            if (q < 0) q = 0;
            countCharacters = (npcCount.Length > 0 ? npcCount[q] : 0) + 1;
            if (timerText != null) timerText!.text = "";
            StartCoroutine(nameof(StartGameTimer));
            InitialNpc();
        }
        else
        {
            var start = RandomStartPoint();
            if (player != null && start != null) player!.MoveCharacter(start!);
            PlayerCanvasEnable(true);
            Show(onlineBlockArea, true);
            foreach (var c in onlineCharacters)
                if (c != null) c!.InitialCharacter(this);
            if (timerText != null) timerText!.text = "Vorbix";
        }
        if (boostManager != null && Canvas != null) Canvas!.BoostPanelEnable(true);
        Invoke(nameof(ShowBanner), 5f);
        canShowBanner = true;
    }

    public void ShowBanner()
    {
        if (Canvas != null) Canvas!.BannerAdEnable((int)BannerConfig.gameplay);
    }

    private GameObject NewTrace()
    {
        var trace = bulletTracePrefab is not null ? bulletTracePrefab() : new GameObject("BulletTrace");
        if (bulletTraceParent != null) trace.transform.SetParent(bulletTraceParent!, true);
        return trace;
    }

    /// <summary>The first runners of the pool, as many as the quality allows, walk toward the target area.</summary>
    public void InitialNpc()
    {
        npcActive.Clear();
        int wanted = countCharacters - 1;
        for (int i = 0; i < npcPool.Length && npcActive.Count < wanted; i++)
        {
            var c = npcPool[i];
            if (c == null) continue;
            c!.gameObject.SetActive(true);
            npcActive.Add(c);
            c.InitialCharacter(this);
        }
        foreach (var c in npcActive)
        {
            var mover = c.GetEnemyMoveTo();
            if (mover == null) continue;
            mover!.enabled = true;
            if (targetArea != null) mover.MoveToArea(targetArea!);
        }
    }

    public IEnumerator StartGameTimer()
    {
        while (startGameTimerValue > 0)
        {
            string shown = startGameTimerValue.ToString(CultureInfo.InvariantCulture);
            if (timerStartGame != null) timerStartGame!.text = shown;
            yield return new WaitForSeconds(1f);
            startGameTimerValue--;
        }
        StartGame();
    }

    public void StartGame()
    {
        if (roundStarted) return;
        roundStarted = true;
        if (Canvas != null)
        {
            Canvas!.StartTimerPanelEnable(false);
            Canvas.ControllerPanelEnable(true);
            Canvas.GameTimerPanelEnable(true);
        }
        StartCoroutine(nameof(GameInterval));
        StartCoroutine(nameof(UpdateTimer));
    }

    public static string FormatTime(float seconds)
    {
        int whole = (int)MathF.Floor(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", (int)MathF.Floor(whole / 60f), whole % 60);
    }

    public IEnumerator UpdateTimer()
    {
        while (true)
        {
            string shown = FormatTime(timeRemaining);
            if (timerText != null) timerText!.text = shown;
            if (Canvas != null) Canvas!.SetTimerGame = shown;
            if (timeRemaining <= 0f)
            {
                TimerEnd();
                yield break;
            }
            yield return new WaitForSeconds(1f);
            timeRemaining -= 1f;
        }
    }

    /// <summary>The doll's cycle: green (turn), song, turn to red with the gaze, inspection; again.</summary>
    public IEnumerator GameInterval()
    {
        while (true)
        {
            PlayDoll(0);
            foreach (var c in LivingRunners()) c.GetEnemyMoveTo()!.AgentMoveState(true, GameRandom.Range(1.5f, 2.5f));
            yield return new WaitForSeconds(dollTurnaroundTime);
            PlayDoll(1);
            foreach (var c in LivingRunners()) c.GetEnemyMoveTo()!.AgentMoveState(false, GameRandom.Range(dollSongTime - 1f, dollSongTime - 0.25f));
            yield return new WaitForSeconds(dollSongTime);
            StartCoroutine(nameof(DetectedTriggerTime));
            PlayDoll(2);
            if (dollAnim != null) dollAnim!.SetTrigger("CantMove");
            yield return new WaitForSeconds(dollTurnaroundTime);
            yield return new WaitForSeconds(dollInspectionTime);
            if (dollAnim != null) dollAnim!.SetTrigger("CanMove");
            StopDetection();
        }
    }

    public IEnumerator DetectedTriggerTime()
    {
        while (true)
        {
            Show(detectedTrigger != null ? detectedTrigger!.gameObject : null, true);
            yield return new WaitForSeconds(0.1f);
            Show(detectedTrigger != null ? detectedTrigger!.gameObject : null, false);
            yield return new WaitForSeconds(dollTurnaroundTime);
        }
    }

    // A pulse cut short must not leave the gaze on through the green phase.
    private void StopDetection()
    {
        StopCoroutine(nameof(DetectedTriggerTime));
        Show(detectedTrigger != null ? detectedTrigger!.gameObject : null, false);
    }

    private IEnumerable<Character> LivingRunners()
        => npcActive.Where(c => c != null && c.GetLifeStatus() && c.GetEnemyMoveTo() != null).ToList();

    private void PlayDoll(int clip)
    {
        if (doll_audioSource == null || clip >= doll_audioClips.Length) return;
        doll_audioSource!.clip = doll_audioClips[clip];
        doll_audioSource.Play();
    }

    /// <summary>A character the gaze met: shot after a short delay when it moves faster than the doll tolerates.</summary>
    public void CheckVelocity(Character? character)
    {
        if (character == null) return;
        if (IsOnline && !ReferenceEquals(character, player)) return;
        if (character!.GetMoveVelocity().Length() > dollSensitivity)
            StartCoroutine(SniperShoot(character, GameRandom.Range(killDelay * 0.5f, killDelay)));
    }

    public IEnumerator SniperShoot(Character character, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (character == null || bulletTrace is null) yield break;
        var sniper = CurrentSniper();
        var trace = bulletTrace.Get();
        var at = character.transform.position;
        trace.transform.position = at;
        if (sniper != null)
        {
            var d = sniper!.transform.position - at;
            if (d.Length() >= 0.00001f) trace.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(d));
        }
        character.Kill(null, nameof(DamageAnim.gunshot));
        if (sniper != null) sniper!.Play();
        if (IsOnline && character.PlayerNetworkSync != null && onlineManager != null)
            onlineManager!.SendLocalDamage(0, true, nameof(DamageAnim.gunshot), character.PlayerNetworkSync!.playerId);
        if (sniper_audioSources.Length > 0) counter = (counter + 1) % sniper_audioSources.Length;
        yield return new WaitForSeconds(1f);
        bulletTrace.Return(trace);
    }

    private AudioSource? CurrentSniper()
    {
        if (sniper_audioSources.Length == 0) return null;
        if (counter < 0 || counter >= sniper_audioSources.Length) counter = 0;
        return sniper_audioSources[counter];
    }

    public void PlayerWin()
    {
        if (playerWin || gameEnded || (player != null && !player!.GetLifeStatus())) return;
        GameEvents.RaiseWin();
        playerWin = true;
        finishTimeRemaining = timeRemaining;
        Invoke(nameof(GameEnd), 2f);
    }

    public void TimerEnd()
    {
        StopCoroutine(nameof(GameInterval));
        StopDetection();
        StopCoroutine(nameof(UpdateTimer));
        StopCoroutine(nameof(UpdateTimerServer));
        dollSensitivity = -1f;
        Show(deadTrigger != null ? deadTrigger!.gameObject : null, true);
        if (Canvas != null) Canvas!.GameTimerPanelEnable(false);
        Invoke(nameof(GameEnd), 2f);
    }

    public void GameEnd()
    {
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
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[RedGreenLight] Match finished: win {0}, award {1}", playerWin, totalAward));
        CameraMove();
    }

    /// <summary>The win slot of a finish after <paramref name="elapsed"/> seconds: 2 up to 31 s, 1 up to 45 s, else 0.</summary>
    public static int RewardSlot(float elapsed) => elapsed <= 31f ? 2 : elapsed <= 45f ? 1 : 0;

    public void InitialPlayerGameResult(bool win)
    {
        if (Canvas != null && Canvas!.ResultGameTab != null) resultGameTab = Canvas.ResultGameTab;
        var tab = resultGameTab;
        if (tab != null) tab!.InitialResultGameTab(win, !IsOnline);
        if (win)
        {
            float left = float.IsNaN(finishTimeRemaining) ? timeRemaining : finishTimeRemaining;
            int slot = RewardSlot(mainTime - left);
            var r = gameRewardSO.greenRedLight_RewardCount;
            totalAward = slot < r.Length ? r[slot] : 0;
            if (tab != null) tab!.InitialCell((int)GameReward.win, totalAward);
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

    public void CameraMove()
    {
        if (currentPlayerDeadCamTrans) return;
        currentPlayerDeadCamTrans = true;
        if (cameraMove != null)
        {
            var cam = player != null && player!.playerCamera != null ? player.playerCamera!.transform : null;
            if (cam != null) cameraMove!.transform.SetPositionAndRotation(cam!.position, cam.rotation);
            cameraMove!.EnableCamera = true;
            if (playerDeadCamTrans != null) cameraMove.RenewalData(playerDeadCamTrans!);
        }
        if (player != null && player!.cameraController != null) player.cameraController!.enabled = false;
        // The window draws one camera: the free one takes over from the player's.
        if (player != null && cameraMove != null) player!.CameraObject = false;
    }

    public override void PlayerDead()
    {
        if (timeRemaining <= 0f) return;
        Invoke(nameof(CameraMove), 2.5f);
        Show(winArea, false);
        if (Canvas != null) Canvas!.SkipPanelEnable(true);
    }

    public override void SkipToEndGame()
    {
        if (Canvas != null) Canvas!.SkipPanelEnable(false);
        GameEnd();
    }

    public override void CharacterDead(Character character)
    {
        countCharacters--;
        if (countCharacters <= 0) Debug.Log("Game End!");
    }

    public override void FloorTriggerPlayer(Character character)
    {
        var start = RandomStartPoint();
        if (start != null) character.MoveCharacter(start!);
    }

    public override void SetCameraDistance(int value) => base.SetCameraDistance(2 * value);

    public override void PlayerCanvasEnable(bool value)
    {
        if (Canvas != null) Canvas!.ControllerPanelEnable(value);
        ItemMenuButton(value);
    }

    public override void RewardDoubleGameResult()
    {
        if (!gameEnded || doublePaid) return;
        doublePaid = true;
        MenuManager.RodevudSummarize(totalAward);
        GameEvents.RaiseHardCurrencyCollected(totalAward);
        totalAward *= 2;
        if (resultGameTab != null) resultGameTab!.SetTotalCount = totalAward;
        base.RewardDoubleGameResult();
    }

    public override void OnlineGameAction(GameMode gameMode)
    {
        switch (gameMode.gameAction)
        {
            case "startTimer":
                {
                    // Parsed before anything changes: a bad value reaches the client's dispatch as an exception.
                    int ms = int.Parse(gameMode.modeValue, NumberStyles.Integer, CultureInfo.InvariantCulture);
                    if (Canvas != null) Canvas!.GameTimerPanelEnable(true);
                    timerValue = Math.Max(0, ms / 1000);
                    // A repeated start restarts the countdown: two running side by side made the shown time fall twice as fast.
                    StopCoroutine(nameof(UpdateTimerServer));
                    gameTimer = StartCoroutine(nameof(UpdateTimerServer));
                    break;
                }
            case "startGame":
                StartOnlineGame();
                break;
        }
    }

    public IEnumerator UpdateTimerServer()
    {
        while (true)
        {
            if (Canvas != null) Canvas!.SetTimerGame = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", timerValue / 60, timerValue % 60);
            if (timerValue <= 0) yield break;
            yield return new WaitForSeconds(1f);
            timerValue = Math.Max(0, timerValue - 1);
        }
    }

    public void StartOnlineGame()
    {
        if (onlineBlockArea == null)
        {
            Debug.LogError("StartOnlineGame: onlineBlockArea is NULL");
            return;
        }
        if (controllerCanvas == null)
        {
            Debug.LogError("StartOnlineGame: controllerCanvas is NULL");
            return;
        }
        if (roundStarted) return;
        roundStarted = true;
        onlineBlockArea!.SetActive(false);
        controllerCanvas!.GameTimerPanelEnable(true);
        StartCoroutine(nameof(GameInterval));
        // Every lobby countdown stops, also one a repeated start left running.
        StopCoroutine(nameof(UpdateTimerServer));
        gameTimer = null;
        StartCoroutine(nameof(UpdateTimer));
    }

    public override void OnlinePlayerDead(Character? damageSender, string playerId)
    {
        if (onlineManager == null) return;
        var avatar = onlineManager!.GetPlayerRemote(playerId);
        if (avatar != null && avatar!.onlinePlayer is Character c) StartCoroutine(SniperShoot(c, 0f));
    }

    protected override void OnDestroy()
    {
        CancelInvoke();
    }

    private Transform? RandomStartPoint()
    {
        if (startPosition_Transform.Length == 0) return null;
        return startPosition_Transform[GameRandom.Range(0, startPosition_Transform.Length)];
    }

    /// <summary>The item menu exists only in scenes that carry it.</summary>
    private void ItemMenuButton(bool value)
    {
        if (Canvas != null && Canvas!.sandboxSettings_Button != null) Canvas.SandboxSettingsEnable = value;
    }

    private static void Show(GameObject? go, bool value)
    {
        if (go != null) go!.SetActive(value);
    }
}
