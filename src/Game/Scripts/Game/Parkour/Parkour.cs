using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The obstacle race: checkpoints pay as they are reached, a fall returns to the start with an offer to teleport back
/// to the last checkpoint, the finish ends the race with the result screen. Offline a stopwatch counts up; online the
/// race positions list the racers by their distance to the finish.
/// </summary>
public class Parkour : GameManager
{
    public Transform?[] start_Transform = [];
    public Transform?[] checkpoint_Transform = [];
    public FloorTrigger? floorTrigger;
    public ParkourTrigger? finalTrigger;
    public ParkourTrigger?[] checkpointTriggers = [];
    public LocalizedString teleportOffer_Ref = new();
    public GameRewardSO gameRewardSO = new();
    public Timer? timer;
    public bool oldJumpSettings;
    public RacePositionDisplay? racePositionDisplay;
    public int idCheckpoint = -1;
    public OfferMessage? offerMessage;
    public float cooldown = 60f;
    public float lastAdTime;
    [Optional("set when the result shows")]
    public ResultGameTab? resultGameTab;
    public int totalAward;

    public const int TeleportPrice = 20;
    public const float BannerDelay = 3f;
    public const float FinalDelaySeconds = 2f;
    public const float OldGravity = -25f;
    public const float OldJumpHeight = 3f;

    private bool finished, resultShown, doublePaid;

    /// <summary>Online unless the offline flag is set.</summary>
    public bool IsOnline => !PlayerPrefs.HasKey(ControllerCanvas.OfflineFlagKey);

    /// <summary>Whether the finish was reached (the result follows after a short delay).</summary>
    public bool Finished => finished;

    private ControllerCanvas? Canvas => controllerCanvas;

    private int CheckpointReward => Reward(0);

    private int FinishReward => Reward(1);

    private int Reward(int i) => i < gameRewardSO.parkour_RewardCount.Length ? gameRewardSO.parkour_RewardCount[i] : 0;

    protected override void Start()
    {
        if (floorTrigger != null) floorTrigger!.InitialTrigger(this);
        if (finalTrigger != null) finalTrigger!.InitialTrigger(true, this, Final);
        foreach (var t in checkpointTriggers)
            if (t != null) t!.InitialTrigger(true, this, Checkpoint);

        if (timer != null && Canvas != null)
        {
            timer!.InitialTimer(Canvas!);
            timer.StartTimer();
        }

        if (IsOnline && player != null)
        {
            var start = RandomStart();
            if (start != null) player!.MoveCharacter(start!);
        }

        if (Canvas != null)
        {
            Canvas!.ControllerPanelEnable(true);
            if (Canvas.SandboxCardManager != null) Canvas.SandboxCardManager!.InitialPeacfulMode();
        }
        PlayerCanvasEnable(true);
        if (Canvas != null) offerMessage = Canvas!.offerMessage;

        if (!IsOnline && oldJumpSettings && player != null && player!.playerController != null)
        {
            player.playerController!.Gravity = OldGravity;
            player.playerController.JumpHeight = OldJumpHeight;
        }

        if (boostManager != null && Canvas != null) Canvas!.BoostPanelEnable(true);
        Invoke(nameof(ShowBanner), BannerDelay);
        lastAdTime = Time.realtimeSinceStartup;
    }

    public void ShowBanner()
    {
        if (Canvas != null) Canvas!.BannerAdEnable((int)BannerConfig.gameplay);
        canShowBanner = true;
    }

    /// <summary>A checkpoint trigger was entered: remember it, pay for it and tell the player.</summary>
    public virtual void Checkpoint(int id)
    {
        idCheckpoint = id;
        if (AnalyticsManager.Instance != null)
            AnalyticsManager.Instance!.SendEvent("checkpoint_" + (IsOnline ? "online" : "offline") + "_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + SceneManager.GetActiveScene().name);
        float now = Time.realtimeSinceStartup;
        if (now - lastAdTime >= cooldown)
        {
            lastAdTime = now;
            if (AdManager.Instance != null) AdManager.Instance!.ShowFastInterstitialAd(callerMember: "CheckpointAd");
        }
        if (Canvas != null && Canvas!.notice != null) Canvas.notice!.InitialNotice(0);
        GameEvents.RaiseParkourCheckpoint(id + 1);
        GameEvents.RaiseHardCurrencyCollected(CheckpointReward);
        MenuManager.RodevudSummarize(CheckpointReward);
    }

    /// <summary>The finish trigger was entered: the race is won, the result comes a moment later.</summary>
    public virtual void Final(int value)
    {
        if (finished) return;
        finished = true;
        GameEvents.RaiseWin();
        if (!IsOnline && timer != null) timer!.StopTimer();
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
        InitialPlayerGameResult();
    }

    /// <summary>The result: the finish is paid now, the checkpoints are listed but were paid on the way.</summary>
    public virtual void InitialPlayerGameResult()
    {
        if (resultShown) return;
        resultShown = true;
        if (Canvas != null) resultGameTab = Canvas!.ResultGameTab;
        var tab = resultGameTab;
        if (tab != null) tab!.InitialResultGameTab(true, !IsOnline);

        int finish = FinishReward;
        if (tab != null) tab!.InitialCell((int)GameReward.win, finish);
        totalAward += finish;
        MenuManager.RodevudSummarize(finish);
        GameEvents.RaiseHardCurrencyCollected(finish);

        int reached = idCheckpoint + 1;
        int checkpoints = CheckpointReward * reached;
        if (tab != null) tab!.InitialCell((int)GameReward.checkpoint, reached, checkpoints);
        totalAward += checkpoints;

        if (tab != null) tab!.SetTotalCount = totalAward;
        MenuManager.GameStats(GameStat.win, 1);
    }

    public override void RewardDoubleGameResult()
    {
        // One doubling per result; a second reward callback must not pay again.
        if (!resultShown || doublePaid) return;
        doublePaid = true;
        MenuManager.RodevudSummarize(totalAward);
        GameEvents.RaiseHardCurrencyCollected(totalAward);
        totalAward *= 2;
        if (resultGameTab != null) resultGameTab!.SetTotalCount = totalAward;
        base.RewardDoubleGameResult();
    }

    public override void FloorTriggerPlayer(Character character)
    {
        var start = IsOnline ? RandomStart() : StartAt(0);
        if (start != null) character.MoveCharacter(start!);
        if (idCheckpoint >= 0 && offerMessage != null)
            offerMessage!.OfferMessagePanel_WithAds(this, Teleport, TeleportPrice, teleportOffer_Ref);
    }

    /// <summary>What the teleport offer grants: back to the last checkpoint reached.</summary>
    public void Teleport()
    {
        if (player == null || idCheckpoint < 0 || idCheckpoint >= checkpoint_Transform.Length) return;
        var target = checkpoint_Transform[idCheckpoint];
        if (target != null) player!.MoveCharacter(target!);
    }

    public override void PlayerCanvasEnable(bool value)
    {
        if (Canvas == null) return;
        // The scene-look button is optional: a map without one only switches the rest.
        if (Canvas!.sandboxSettings_Button != null) Canvas.SandboxSettingsEnable = value;
        if (IsOnline) Canvas.RacePositionEnable(value);
        Canvas.GameTimerPanelEnable(value);
    }

    public override void AddNewOnlinePlayerInOtherLists(Character character)
    {
        if (racePositionDisplay != null) racePositionDisplay!.AddCharacter(character);
    }

    protected override void OnDestroy()
    {
        CancelInvoke();
    }

    public Transform? RandomStart()
        => start_Transform.Length == 0 ? null : start_Transform[GameRandom.Range(0, start_Transform.Length)];

    private Transform? StartAt(int i) => i >= 0 && i < start_Transform.Length ? start_Transform[i] : null;
}

/// <summary>A checkpoint or the finish: the first character to enter fires it.</summary>
public class ParkourTrigger : MonoBehaviour
{
    public int id;
    public bool oneTime;
    public Parkour? parkour;
    public Action<int>? triggerAction;

    public void InitialTrigger(bool oneTime, Parkour parkour, Action<int> triggerAction)
    {
        this.oneTime = oneTime;
        this.parkour = parkour;
        this.triggerAction = triggerAction;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.GetComponent<Character>() == null) return;
        triggerAction?.Invoke(id);
        if (oneTime) gameObject.SetActive(false);
    }
}
