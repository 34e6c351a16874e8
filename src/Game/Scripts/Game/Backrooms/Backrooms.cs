using System.Collections;
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The maze escape: no weapon, a monster on the hunt, three keys from one of three prepared sets, a gate that opens
/// when all three are held and an exit that wins. Online the server counts down, picks the key set and shares the
/// keys the players collect.
/// </summary>
public class Backrooms : GameManager
{
    public const string IntroShownKey = "backrooms_intro_shown";
    public const float BannerDelay = 3f;
    public const float HintDelay = 35f;
    public const float FinalDelaySeconds = 2f;
    public const int KeyCount = 3;
    public const int KeySetCount = 3;

    /// <summary>Test tool: with 1 the monster starts a few steps from the player.</summary>
    public const string MonsterNearKey = "BackroomsMonsterNearStart";

    public GameRewardSO gameRewardSO = new();
    public Transform?[] startPosition_Transform = [];
    public Transform?[] spawnPosition_Transform = [];
    public FloorTrigger? floorTrigger;
    public Backrooms_Trigger? finalTrigger;
    public PickupItemManager? pickupItemManager;
    public Animator? gateAnimator;
    public Outline? gateOutline;
    public BotAI? botAI;
    public List<PickupItem?> pickupItems = new();
    public Character?[] characters = [];
    public LocalizedString?[] gameMessage_Ref = [];
    public int timerValue;
    public bool isWinner;
    public bool[] hasKeys = new bool[KeyCount];
    public Coroutine? gameTimer;
    [Optional("set when the result shows")]
    public ResultGameTab? resultGameTab;
    public int totalAward;

    /// <summary>The result is paid once, whichever of death and exit comes first.</summary>
    public bool resultPaid;
    public bool doublePaid;

    /// <summary>The key set this round uses (0-2).</summary>
    public int keySet = -1;

    /// <summary>Online unless the offline flag is set.</summary>
    public bool IsOnline => !PlayerPrefs.HasKey(ControllerCanvas.OfflineFlagKey);

    private ControllerCanvas? Canvas => controllerCanvas;

    protected override void Start()
    {
        PlayerCanvasEnable(true);
        if (MenuManager.testVersion)
        {
            if (player != null) player!.SelectedWeapon(2);
        }
        else if (Canvas != null && Canvas!.sandboxCardManager != null)
        {
            Canvas.sandboxCardManager!.InitialPeacfulMode();
        }
        if (floorTrigger != null) floorTrigger!.InitialTrigger(this);
        if (finalTrigger != null) finalTrigger!.InitialTrigger(true, this, Final);
        var place = RandomOf(IsOnline ? spawnPosition_Transform : startPosition_Transform);
        if (player != null && place != null) player!.MoveCharacter(place!);
        InitialKeys(GameRandom.Range(0, KeySetCount));
        if (PlayerPrefs.GetInt(MonsterNearKey, 0) == 1) PlaceMonsterNearPlayer();
        foreach (var c in characters)
            if (c != null) c!.InitialCharacter(this);
        bool introShown = PlayerPrefs.GetInt(IntroShownKey, 0) == 1;
        if (boostManager != null && introShown && Canvas != null) Canvas!.BoostPanelEnable(true);
        canShowBanner = true;
        Invoke(nameof(ShowBanner), BannerDelay);
        Invoke(nameof(HintButtonEnable), HintDelay);
        if (!introShown)
        {
            PlayerPrefs.SetInt(IntroShownKey, 1);
            PlayerPrefs.Save();
            InfoDialog.Show(GameLocalization.Table, "game_goal_title", "backrooms_intro_message", () =>
            {
                if (boostManager != null && Canvas != null) Canvas!.BoostPanelEnable(true);
            });
        }
    }

    public void ShowBanner()
    {
        canShowBanner = true;
        if (Canvas != null) Canvas!.BannerAdEnable((int)BannerConfig.gameplay);
    }

    public void HintButtonEnable()
    {
        if (Canvas != null) Canvas!.HintButtonEnable(true);
    }

    /// <summary>
    /// Puts the monster a few steps down the first open corridor from the player and turns the player towards it,
    /// so that a window run sees both (a test tool).
    /// </summary>
    public void PlaceMonsterNearPlayer()
    {
        if (botAI == null || player == null || botAI!.agent == null) return;
        var from = player!.transform.position + new System.Numerics.Vector3(0, 1, 0);
        foreach (var dir in new[] { System.Numerics.Vector3.UnitZ, -System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.UnitX, -System.Numerics.Vector3.UnitX })
        {
            var to = from + dir * 6f;
            if (Physics.Linecast(from, to, LayerMask.GetMask("Obstacle"), QueryTriggerInteraction.Ignore)) continue;
            if (!NavMesh.SamplePosition(to, out var hit, 2f, NavMesh.AllAreas)) continue;
            botAI.agent!.Warp(hit.position);
            player.transform.rotation = MathUtil.LookRotation(dir);
            return;
        }
    }

    // ---------------- keys and gate ----------------

    public void InitialKeys(int set)
    {
        if (pickupItemManager == null) return;
        var manager = pickupItemManager!;
        manager.PickupItemsState(false);
        manager.ClearPickupItemList();
        keySet = set;
        for (int i = 0; i < KeyCount; i++)
        {
            int at = KeyCount * set + i;
            if (at >= 0 && at < pickupItems.Count && pickupItems[at] != null) manager.SetPickupItem = pickupItems[at]!;
        }
        manager.PickupItemsState(true);
        manager.InitialGameTechPickupitems(AddKey);
    }

    public void AddKey(int index)
    {
        if (!ValidKey(index)) return;
        hasKeys[index] = true;
        CheckKeys();
        if (Canvas != null) Canvas!.GameMessage(0);
        if (onlineManager != null) onlineManager!.SendGameAction("addKey", index.ToString(CultureInfo.InvariantCulture), "");
    }

    public void AddOnlineKey(int index)
    {
        if (!ValidKey(index)) return;
        if (!hasKeys[index])
        {
            hasKeys[index] = true;
            if (pickupItemManager != null) pickupItemManager!.PickupItemState(index, false);
        }
        if (Canvas != null) Canvas!.GameMessage(0);
        CheckKeys();
    }

    private bool ValidKey(int index)
    {
        if (index >= 0 && index < hasKeys.Length) return true;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[Backrooms] key index out of range: {0}", index));
        return false;
    }

    public bool AllKeys => hasKeys.All(k => k);

    public void CheckKeys()
    {
        if (!AllKeys) return;
        Debug.Log("all keys!");
        if (gateAnimator != null) gateAnimator!.enabled = true;
        if (gateOutline != null) gateOutline!.enabled = true;
        if (Canvas == null) return;
        Canvas!.GameMessageEnable(true);
        if (gameMessage_Ref.Length > 0 && gameMessage_Ref[0] is { } message) Canvas.GameMessage(message);
    }

    // ---------------- the end ----------------

    /// <summary>The exit trigger: any character reaching it, but only a live local player escapes.</summary>
    public void Final(int id)
    {
        if (player == null || !player!.GetLifeStatus()) return;
        isWinner = true;
        GameEvents.RaiseWin();
        Invoke(nameof(FinalDelay), FinalDelaySeconds);
    }

    public void FinalDelay()
    {
        if (Canvas != null)
        {
            Canvas!.ControllerPanelEnable(false);
            Canvas.GameResultPanelEnable(true);
        }
        if (player != null)
        {
            player!.PlayerEnable(false);
            player.StopMove();
        }
        PlayerCanvasEnable(false);
        InitialPlayerGameResult(isWinner);
    }

    public void InitialPlayerGameResult(bool won)
    {
        if (resultPaid) return;
        resultPaid = true;
        if (Canvas != null) resultGameTab = Canvas!.ResultGameTab;
        var tab = resultGameTab;
        if (tab != null) tab!.InitialResultGameTab(won, !IsOnline);
        var r = gameRewardSO.backrooms_RewardCount;
        int slot = won ? 1 : 0;
        int amount = slot < r.Length ? r[slot] : 0;
        if (tab != null) tab!.InitialCell((int)(won ? GameReward.win : GameReward.lose), amount);
        totalAward = amount;
        if (tab != null) tab!.SetTotalCount = totalAward;
        MenuManager.RodevudSummarize(amount);
        GameEvents.RaiseHardCurrencyCollected(amount);
        if (won) MenuManager.GameStats(GameStat.win, 1);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Backrooms] Result: {0}, award {1}", won ? "escaped" : "lost", amount));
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

    // ---------------- hooks ----------------

    public override void PlayerDead()
    {
        PlayerCanvasEnable(false);
        Invoke(nameof(FinalDelay), FinalDelaySeconds);
    }

    public override void FloorTriggerPlayer(Character character)
    {
        var place = RandomOf(startPosition_Transform);
        if (place != null) character.MoveCharacter(place!);
    }

    public override void CharacterRespawn(Character character)
    {
    }

    public override void PlayerCanvasEnable(bool value)
    {
        if (Canvas != null)
        {
            var cc = Canvas!;
            cc.ControllerPanelEnable(value);
            // The scene-look button is optional on a map.
            if (cc.sandboxSettings_Button != null) cc.SandboxSettingsEnable = value;
            if (!value) cc.ShooterPanelEnable(false);
            else if (MenuManager.testVersion) cc.ShooterPanelEnable(true);
            else cc.EnablePeacefulShooterMode();
        }
        if (!value && player != null) player!.PlayerEnable(false);
    }

    public override void PlayerJoin(Character character)
    {
        var bar = character.GetCharacterBar;
        if (bar == null) return;
        bar!.InitialHealthBar(character.health);
        bar.SetBarColor(CharacterBar.CharacterBarColor.blue);
    }

    public override void UseBoost(Boost boost)
    {
        if (boost == Boost.tallVorbixVisible)
        {
            if (botAI != null) botAI!.Visible = true;
            return;
        }
        base.UseBoost(boost);
    }

    public override void Hint()
    {
        if (AdManager.Instance == null) return;
        AdManager.Instance!.ShowRewardAd(() =>
        {
            if (Canvas != null) Canvas!.HintButtonEnable(false);
            if (pickupItemManager != null) pickupItemManager!.VisibleItems(true);
            if (AnalyticsManager.Instance != null) AnalyticsManager.Instance!.SendEvent("ads_game_backrooms_hint");
        });
    }

    // ---------------- online ----------------

    public override void OnlineGameAction(GameMode gameMode)
    {
        if (gameMode is null)
        {
            Debug.LogError("[Backrooms] OnlineGameAction: gameMode is null");
            return;
        }
        string value = gameMode.modeValue;
        switch (gameMode.gameAction)
        {
            case "startTimer":
                if (TryInt(value, out int ms)) StartGameTimer(true, ms);
                else Debug.LogError("[Backrooms] startTimer: invalid modeValue '" + value + "'");
                break;
            case "startGame":
                if (TryInt(value, out int set))
                {
                    StartGameTimer(false, 0);
                    var place = RandomOf(startPosition_Transform);
                    if (player != null && place != null) player!.MoveCharacter(place!);
                    if (set >= 0 && set < KeySetCount) InitialKeys(set);
                    else Debug.LogError("[Backrooms] startGame: invalid modeValue '" + value + "'");
                }
                else Debug.LogError("[Backrooms] startGame: invalid modeValue '" + value + "'");
                break;
            case "addKey":
                if (TryInt(value, out int key)) AddOnlineKey(key);
                else Debug.LogError("[Backrooms] addKey: invalid modeValue '" + value + "'");
                break;
            default:
                Debug.LogWarning("[Backrooms] Unknown gameAction: '" + gameMode.gameAction + "'");
                break;
        }
    }

    private static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    public void StartGameTimer(bool on, int milliseconds)
    {
        if (!gameObject.activeInHierarchy)
        {
            Debug.LogWarning("Backrooms.StartGameTimer skipped: object disabled");
            return;
        }
        if (Canvas == null)
        {
            Debug.LogError("Backrooms.StartGameTimer: controllerCanvas is NULL");
            return;
        }
        Canvas!.GameTimerPanelEnable(on);
        if (on)
        {
            timerValue = Math.Max(0, milliseconds / 1000);
            if (gameTimer is not null) StopCoroutine(gameTimer);
            gameTimer = StartCoroutine(nameof(GameTimer));
        }
        else
        {
            Debug.Log("cancelStartTimer");
            if (gameTimer is not null) StopCoroutine(gameTimer);
            gameTimer = null;
        }
    }

    private IEnumerator GameTimer()
    {
        WriteTimer();
        while (timerValue > 0)
        {
            yield return new WaitForSeconds(1f);
            timerValue--;
            WriteTimer();
        }
        gameTimer = null;
    }

    private void WriteTimer()
    {
        if (Canvas != null) Canvas!.SetTimerGame = FormatTimer(timerValue);
    }

    public static string FormatTimer(int seconds)
        => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);

    protected override void OnDestroy()
    {
        CancelInvoke();
    }

    private static Transform? RandomOf(Transform?[] points) => points.Length == 0 ? null : points[GameRandom.Range(0, points.Length)];
}

/// <summary>A volume that reports a character entering it to its mode, once when <see cref="oneTime"/>.</summary>
public class Backrooms_Trigger : MonoBehaviour
{
    public int id;
    public bool oneTime;
    public Backrooms? backrooms;
    public Action<int>? triggerAction;

    public void InitialTrigger(bool oneTime, Backrooms backrooms, Action<int> triggerAction)
    {
        this.oneTime = oneTime;
        this.backrooms = backrooms;
        this.triggerAction = triggerAction;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.GetComponent<Character>() == null) return;
        triggerAction?.Invoke(id);
        if (oneTime) gameObject.SetActive(false);
    }
}
