using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Free play on the sandbox map. Offline nothing can hurt the player and it holds no weapon; online it is a
/// free-for-all with respawns at random spawn points.
/// </summary>
public class Sandbox : GameManager
{
    public int respawnTime = 3;
    public Transform?[] startPosition_Transform = [];
    public FloorTrigger? floorTrigger;
    public Character?[] characters = [];
    public int playerKills;
    public int playerAssists;

    public const float OnlineBannerDelay = 3f;
    public const float OfflineBannerDelay = 5f;

    /// <summary>Online unless the offline flag is set.</summary>
    public virtual bool IsOnline => !PlayerPrefs.HasKey(ControllerCanvas.OfflineFlagKey);

    private ControllerCanvas? Canvas => controllerCanvas;

    protected override void Start()
    {
        if (IsOnline)
        {
            OnlineStart();
        }
        else
        {
            if (floorTrigger != null) floorTrigger!.InitialTrigger(this);
            if (Canvas != null)
            {
                Canvas!.ControllerPanelEnable(true);
                Canvas.ShooterPanelEnable(true);
            }
            PlayerCanvasEnable(true);
            if (player != null)
            {
                player!.godMode = true;
                player.SelectedWeapon(0);
            }
        }
        if (boostManager != null && Canvas != null) Canvas!.BoostPanelEnable(true);
        if (!IsOnline) canShowBanner = true;
        Invoke(nameof(ShowBanner), IsOnline ? OnlineBannerDelay : OfflineBannerDelay);
    }

    /// <summary>The free-for-all: every fighter with weapon entry 2, the local player on team 1 at a random spawn point.</summary>
    protected void OnlineStart()
    {
        PlayerCanvasEnable(true);
        if (floorTrigger != null) floorTrigger!.InitialTrigger(this);
        if (player != null)
        {
            var spawn = RandomSpawn();
            if (spawn != null) player!.MoveCharacter(spawn!);
            player!.teamId = 1;
            player.SelectedWeapon(2);
        }
        foreach (var c in characters)
        {
            if (c == null) continue;
            c!.InitialCharacter(this);
            c.SelectedWeapon(2);
        }
    }

    public void ShowBanner()
    {
        canShowBanner = true;
        if (Canvas != null) Canvas!.BannerAdEnable((int)BannerConfig.gameplay);
    }

    public override void PlayerDead()
    {
        if (!IsOnline) return;
        PlayerCanvasEnable(false);
        if (player != null) player!.StartRespawn(respawnTime);
    }

    public override void OnlinePlayerDead(Character? damageSender, string playerId)
    {
        if (!IsOnline || damageSender == null || player == null || !ReferenceEquals(damageSender, player)) return;
        playerKills++;
        if (Canvas != null) Canvas!.SetKillCount = playerKills;
        GameEvents.RaiseEnemyKilled(1);
    }

    public override void CharacterRespawn(Character character)
    {
        if (!IsOnline) return;
        var spawn = RandomSpawn();
        if (spawn != null) character.Respawn(spawn!);
        if (player != null && ReferenceEquals(character, player) && player!.playerNetworkSync != null)
            player.playerNetworkSync!.SendAction(PlayerActionEnum.Reborn);
    }

    public override void FloorTriggerPlayer(Character character)
    {
        var spawn = IsOnline ? RandomSpawn() : SpawnAt(0);
        if (spawn != null) character.MoveCharacter(spawn!);
    }

    public override void PlayerCanvasEnable(bool value)
    {
        // The scene-look button is optional: a map without one only switches the rest.
        if (Canvas != null && Canvas!.sandboxSettings_Button != null) Canvas.SandboxSettingsEnable = value;
        if (!IsOnline || Canvas == null) return;
        Canvas!.ControllerPanelEnable(value);
        Canvas.ShooterPanelEnable(value);
        // A respawn gives the controls back that the death took; otherwise the desktop keys stay dead.
        if (player != null) player!.PlayerEnable(value);
    }

    public override void TeamAssistScore(Character damageSender)
    {
        if (!IsOnline || player == null || !ReferenceEquals(damageSender, player)) return;
        playerAssists++;
        if (Canvas != null) Canvas!.SetAssistCount = playerAssists;
    }

    public override void PlayerJoin(Character character)
    {
        if (!IsOnline) return;
        var bar = character.GetCharacterBar;
        if (bar == null) return;
        bar!.InitialHealthBar(character.health);
        bar.SetBarColor(CharacterBar.CharacterBarColor.red);
    }

    protected override void OnDestroy()
    {
        CancelInvoke();
    }

    /// <summary>Uniform among the spawn points; none when the map has none.</summary>
    public Transform? RandomSpawn()
        => startPosition_Transform.Length == 0 ? null : startPosition_Transform[GameRandom.Range(0, startPosition_Transform.Length)];

    private Transform? SpawnAt(int i) => i >= 0 && i < startPosition_Transform.Length ? startPosition_Transform[i] : null;
}

/// <summary>The online free-for-all of its own map: the sandbox, always online.</summary>
public class OnlineSandbox : Sandbox
{
    public override bool IsOnline => true;
}
