/*
 * Wires one match together and gives the modes virtual hooks to override. Awake hands this manager
 * to the pools, the player, the canvas, the boosts and the online hub, in that order, and skips
 * whichever is absent. After that, calls arrive from outside: many hooks are empty here, while the
 * others pass camera settings, feed lines and boosts on to the player or the canvas. Because those
 * references may be null, each forwarding method checks them and does nothing when one is missing.
 */
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The match manager base: what every mode shares, and the hooks characters, the interface and the online layer reach it through.</summary>
public partial class GameManager : MonoBehaviour
{
    public ControllerCanvas? controllerCanvas;
    public Player? player;
    [Optional("modes without shooting (red light, glass bridge) keep no projectile pools")]
    public Transform? bulletParent;
    [Optional("modes without shooting (red light, glass bridge) keep no projectile pools")]
    public ScenePoolObjects? scenePoolObjects;
    [Optional("an offline match has no online hub; an absent one is skipped")]
    public OnlineManager? onlineManager;
    [Optional("a mode without boost cards has no boost manager; an absent one is skipped")]
    public BoostManager? boostManager;
    public bool takeLocalDamage;
    public bool canShowBanner;
    public bool deviceType;
    [Optional("the online session sets it; an offline match has none")]
    public UdpClientManager? udpClientManager;

    public bool TakeLocalDamage => takeLocalDamage;

    public Transform? GetBulletsParent => bulletParent;

    public Player? GetPlayer => player;

    public ControllerCanvas? ControllerCanvas => controllerCanvas;

    public ScenePoolObjects? ScenePoolObjects => scenePoolObjects;

    public OnlineManager? OnlineManager => onlineManager;

    public UdpClientManager? UdpClientManager { get => udpClientManager; set => udpClientManager = value; }

    /// <summary>
    /// An override has to call the base, or none of the shared parts receive their manager and the
    /// game is not counted.
    /// </summary>
    protected override void Awake()
    {
        _ = Application.platform;
        deviceType = false;
        // The pools come first because the player is given them in the next step.
        if (scenePoolObjects != null) scenePoolObjects!.Initial(this);
        // Test ranges run a bare manager without a local player or interface.
        if (player != null) player!.InitialPlayer(this, controllerCanvas, scenePoolObjects);
        // The canvas receives the player, so it is set up after the player has been initialized.
        if (controllerCanvas != null) controllerCanvas!.Initial(this, player);
        if (boostManager != null) boostManager!.Initial(this);
        if (onlineManager != null) onlineManager!.Initial(this);
        // Adds to the game statistic once per manager Awake, whether or not the match is later
        // finished.
        MenuManager.GameStats(GameStat.game, 1);
    }

    public virtual void SkipToEndGame()
    {
    }

    /// <summary>The killing damage had no sender character.</summary>
    public virtual void CharacterDead(Character character)
    {
    }

    /// <summary>
    /// Used when the killer is known; a mode that reacts to deaths has to handle both overloads,
    /// since neither calls the other here.
    /// </summary>
    public virtual void CharacterDead(Character character, Character damageSender)
    {
    }

    public virtual void PlayerDead()
    {
    }

    public virtual void OnlinePlayerDead(Character? damageSender, string playerId)
    {
    }

    /// <summary>
    /// Null means there is nobody to hunt, and callers must accept it.
    /// </summary>
    public virtual Character? GetTarget(int teamId) => null;

    public virtual void CharacterRespawn(Character character)
    {
    }

    public virtual void FloorTriggerPlayer(Character character)
    {
    }

    public virtual void SetCameraDistance(int value)
    {
        if (player == null) return;
        // Looks only below the player's own object, so a camera placed elsewhere in the scene
        // keeps its draw distance.
        var cam = player!.GetComponentInChildren<Camera>();
        if (cam != null) cam!.farClipPlane = value;
    }

    public virtual void PlayerCanvasEnable(bool value)
    {
    }

    public virtual void TeamAssistScore(Character damageSender)
    {
    }

    public virtual void DoubleGameResult()
    {
        // The reward method is passed as a callback and is virtual, so a mode's override runs when
        // the ad pays out. Without an AdManager nothing happens.
        if (AdManager.Instance != null) AdManager.Instance!.ShowRewardAd(RewardDoubleGameResult);
    }

    /// <summary>
    /// The base only switches off the double button; the doubling itself belongs in a mode's
    /// override.
    /// </summary>
    public virtual void RewardDoubleGameResult()
    {
        if (controllerCanvas != null && controllerCanvas!.ResultGameTab != null)
            controllerCanvas.ResultGameTab!.SetDoubleButtonEnable(false);
    }

    public virtual void UseBoost(Boost boost)
    {
        var pc = player != null ? player!.playerController : null;
        if (pc == null) return;
        switch (boost)
        {
            case Boost.speed:
                // Multiplies the current value, so two uses give 1.5 * 1.5 = 2.25 times the
                // starting speed. Jump height stacks the same way, while double jump is a flag and
                // a repeat changes nothing.
                pc!.Speed *= 1.5f;
                break;
            case Boost.jump:
                pc!.JumpHeight *= 1.5f;
                break;
            case Boost.doubleJump:
                pc!.SetDoubleJump = true;
                break;
        }
    }

    public virtual void Hint()
    {
    }

    public virtual void AddNewOnlinePlayerInOtherLists(Character character)
    {
    }

    public virtual void StartFirstGame()
    {
    }

    public virtual void EndGuide()
    {
    }

    public virtual void OnlineGameAction(GameMode gameMode)
    {
    }

    public virtual void PlayerJoin(string playerName, int teamId)
    {
        // The feed gets 1 or 0 from LocalTeam, not the team id: with the local player on team 3, a
        // joiner of team 3 sends 1 and one of team 2 sends 0. Without a player it is 0.
        if (controllerCanvas != null) controllerCanvas!.PlayerJoinLeftInfo(LocalTeam(teamId), playerName, true);
    }

    public virtual void PlayerJoin(Character character)
    {
    }

    /// <summary>
    /// playerId is not used here; it is there for overrides that must tell apart players with equal
    /// names.
    /// </summary>
    public virtual void PlayerLeft(string playerName, string playerId, int teamId)
    {
        if (controllerCanvas != null) controllerCanvas!.PlayerJoinLeftInfo(LocalTeam(teamId), playerName, false);
    }

    /// <summary>1 when the team is the local player's, else 0: the feeds colour lines by it.</summary>
    private int LocalTeam(int teamId) => player != null && teamId == player!.teamId ? 1 : 0;

    public void SetCameraSensitivity(int value)
    {
        if (player != null && player!.playerRotate != null) player.playerRotate!.SetCameraSens(value);
    }

    public void PostProcessing(bool value)
    {
        if (player != null && player!.cameraController != null) player.cameraController!.PostProcessing = value;
    }

    public void GoOnScene(string nameScene) => SceneManager.LoadScene(nameScene);

    /// <summary>
    /// The bool overload below fills the team arguments with 1 for the local team and 0 otherwise,
    /// the same coding the join and leave lines use.
    /// </summary>
    public void SetKillTabInfo(int playerTeam_1, string nickname_1, int playerTeam_2, string nickname_2)
    {
        if (controllerCanvas != null) controllerCanvas!.SetKillInfo(playerTeam_1, nickname_1, playerTeam_2, nickname_2);
    }

    public void SetKillTabInfo(int playerTeam, string playerName)
    {
        if (controllerCanvas != null) controllerCanvas!.SetKillInfo(playerTeam, playerName);
    }

    /// <summary>The character code's form: team flags say whether each name is on the local team.</summary>
    public void SetKillTabInfo(bool killerOnLocalTeam, string killerName, bool victimOnLocalTeam, string victimName)
        => SetKillTabInfo(killerOnLocalTeam ? 1 : 0, killerName, victimOnLocalTeam ? 1 : 0, victimName);
}
